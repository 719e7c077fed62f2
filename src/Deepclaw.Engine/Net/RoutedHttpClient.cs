using Deepclaw.Engine.Platform;

namespace Deepclaw.Engine.Net;

/// <summary>
/// The world's HTTP client over <see cref="HttpClient"/> and a <see cref="HostRouter"/>. Its own
/// continuations do not hop through the frame thread, so a request completes even while no frame runs.
/// An answer that does not come at once is announced to the dispatcher as background work, so a
/// headless frame waits for it and a run does not depend on the machine's speed.
/// </summary>
public sealed class RoutedHttpClient : IHttpClient, IDisposable
{
    private readonly HttpClient client;
    private readonly MainThreadDispatcher? dispatcher;

    public RoutedHttpClient(HostRouter hosts, MainThreadDispatcher? dispatcher = null)
    {
        Hosts = hosts ?? throw new ArgumentNullException(nameof(hosts));
        this.dispatcher = dispatcher;
        client = new HttpClient(hosts, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HostRouter Hosts { get; }

    public Task<HttpResult> HeadAsync(string url, TimeSpan timeout) => Announced(SendAsync(HttpMethod.Head, url, timeout));

    public Task<HttpResult> GetAsync(string url, TimeSpan timeout) => Announced(SendAsync(HttpMethod.Get, url, timeout));

    public void Dispose() => client.Dispose();

    private Task<HttpResult> Announced(Task<HttpResult> request)
    {
        if (request.IsCompleted || dispatcher == null) return request;
        dispatcher.BeginBackgroundWork();
        // Completed inline: awaits on the frame thread post their continuations (and polls see the task done)
        // before the work is declared over.
        var outcome = new TaskCompletionSource<HttpResult>();
        request.ContinueWith(
            static (done, state) =>
            {
                var (result, work) = ((TaskCompletionSource<HttpResult>, MainThreadDispatcher))state!;
                if (done.IsFaulted) result.SetException(done.Exception!.InnerExceptions);
                else result.SetResult(done.Result);
                work.EndBackgroundWork();
            },
            (outcome, dispatcher),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return outcome.Task;
    }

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
