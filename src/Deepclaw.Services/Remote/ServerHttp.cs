using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Http.Resilience;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Polly;

namespace Deepclaw.Services.Remote;

/// <summary>
/// The client's one way to the game server: JSON in and out, an overall and a per-attempt time-out, retries
/// with growing, jittered pauses for calls that are safe to repeat, and a circuit that stops calling a server
/// that keeps failing for a short while. Every call runs off the main thread and never captures it.
/// </summary>
public sealed class ServerHttp : IDisposable
{
    private static readonly HttpRequestOptionsKey<bool> Repeatable = new("Deepclaw.Repeatable");

    private readonly HttpClient client;
    private readonly HttpMessageHandler guarded;

    /// <param name="network">What carries requests out (a socket handler, or a fake server in tests).</param>
    /// <param name="outside">Read on every request: the network and the time service as the outside world has them.</param>
    public ServerHttp(Uri server, HttpMessageHandler network, RemoteOptions options, OutsideWorld outside, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(options);
        Server = server;
        Options = options;
        ArgumentNullException.ThrowIfNull(outside);
        var pipeline = BuildPipeline(options, clock ?? TimeProvider.System);
        guarded = new ServerFailures(new ResilienceHandler(pipeline) { InnerHandler = new NetworkSwitch(network, outside) }, server);
        client = new HttpClient(guarded, disposeHandler: false) { BaseAddress = server, Timeout = Timeout.InfiniteTimeSpan };
        GameRequests = new ProbeBypass(new ServerFailures(new NetworkSwitch(network, outside), server), guarded, "/" + RemoteServices.ProbePath);
    }

    /// <summary>
    /// The way of the game's own requests to the server: the time service takes the client's time-outs and
    /// circuit, the connectivity probe goes past them (any answer means the server is there).
    /// </summary>
    public HttpMessageHandler GameRequests { get; }

    public Uri Server { get; }

    public RemoteOptions Options { get; }

    /// <summary>
    /// Sends one call. <paramref name="repeatable"/> says the server answers a repeat exactly as the first
    /// (reads, and writes that carry a request id): only those are retried after a lost answer. An answer
    /// that never came throws <see cref="ServerUnreachableException"/>; every answer that came is returned.
    /// </summary>
    public async Task<ServerAnswer> SendAsync(HttpMethod method, string path, JObject? body, string? accessToken, bool repeatable, CancellationToken cancellation = default)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json");
        if (accessToken != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        request.Options.Set(Repeatable, repeatable);
        try
        {
            using var response = await client.SendAsync(request, cancellation).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            return new ServerAnswer((int)response.StatusCode, ServerJson.Parse(text));
        }
        catch (HttpRequestException e)
        {
            throw new ServerUnreachableException(e.Message, e);
        }
        catch (OperationCanceledException e) when (!cancellation.IsCancellationRequested)
        {
            throw new ServerUnreachableException($"The call to the game server at {Server} was cut short.", e);
        }
    }

    public void Dispose()
    {
        client.Dispose();
        GameRequests.Dispose();
        guarded.Dispose();
    }

    private static ResiliencePipeline<HttpResponseMessage> BuildPipeline(RemoteOptions options, TimeProvider clock)
    {
        var retry = new HttpRetryStrategyOptions
        {
            MaxRetryAttempts = options.MaxRetries,
            Delay = options.RetryDelay,
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            ShouldHandle = arguments => ValueTask.FromResult(
                IsRepeatable(arguments.Context) && HttpClientResiliencePredicates.IsTransient(arguments.Outcome)),
        };
        var circuit = new HttpCircuitBreakerStrategyOptions
        {
            FailureRatio = options.BreakFailureRatio,
            MinimumThroughput = options.BreakMinimumCalls,
            SamplingDuration = options.BreakSampling,
            BreakDuration = options.BreakDuration,
        };
        return new ResiliencePipelineBuilder<HttpResponseMessage> { TimeProvider = clock }
            .AddTimeout(options.TotalTimeout)
            .AddRetry(retry)
            .AddCircuitBreaker(circuit)
            .AddTimeout(options.AttemptTimeout)
            .Build();
    }

    private static bool IsRepeatable(ResilienceContext context) =>
        context.GetRequestMessage() is { } request && request.Options.TryGetValue(Repeatable, out var repeatable) && repeatable;

}
