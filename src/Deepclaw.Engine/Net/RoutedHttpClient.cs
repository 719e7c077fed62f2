namespace Deepclaw.Engine.Net;

/// <summary>
/// The world's HTTP client over <see cref="HttpClient"/> and a <see cref="HostRouter"/>. Its own
/// continuations do not hop through the frame thread, so a request completes even while no frame runs.
/// </summary>
public sealed class RoutedHttpClient : IHttpClient, IDisposable
{
    private readonly HttpClient client;

    public RoutedHttpClient(HostRouter hosts)
    {
        Hosts = hosts ?? throw new ArgumentNullException(nameof(hosts));
        client = new HttpClient(hosts, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HostRouter Hosts { get; }

    public Task<HttpResult> HeadAsync(string url, TimeSpan timeout) => SendAsync(HttpMethod.Head, url, timeout);

    public Task<HttpResult> GetAsync(string url, TimeSpan timeout) => SendAsync(HttpMethod.Get, url, timeout);

    public void Dispose() => client.Dispose();

    private async Task<HttpResult> SendAsync(HttpMethod method, string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return HttpResult.ConnectionFailed($"Not an absolute address: '{url}'.");
        using var expiry = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            // WaitAsync also ends a request whose in-process handler ignores the token.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, expiry.Token)
                .WaitAsync(expiry.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(expiry.Token).ConfigureAwait(false);
            return HttpResult.FromStatus((int)response.StatusCode, body, response.ReasonPhrase);
        }
        catch (OperationCanceledException) when (expiry.IsCancellationRequested)
        {
            return HttpResult.ConnectionFailed($"Timed out after {timeout.TotalSeconds:0.###} s.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return HttpResult.ConnectionFailed(e.Message);
        }
    }
}
