namespace Deepclaw.Services.Remote;

/// <summary>
/// How patient the server client is: per-attempt and overall time-outs, retries of calls that are safe
/// to repeat, and the circuit that stops calling a server that keeps failing. Tests shorten these.
/// </summary>
public sealed class RemoteOptions
{
    /// <summary>One try of one request.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A request with all its retries.</summary>
    public TimeSpan TotalTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public int MaxRetries { get; init; } = 3;

    /// <summary>The first retry's pause; later ones grow exponentially, each with random jitter.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The circuit opens when at least this share of the calls sampled failed ...</summary>
    public double BreakFailureRatio { get; init; } = 0.5;

    /// <summary>... among at least this many calls ...</summary>
    public int BreakMinimumCalls { get; init; } = 4;

    /// <summary>... within this window.</summary>
    public TimeSpan BreakSampling { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long an open circuit refuses calls before one is let through to try the server again.</summary>
    public TimeSpan BreakDuration { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>An access token this close to its expiry (at most the last quarter of its life) is renewed before it is used.</summary>
    public TimeSpan TokenRenewalMargin { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest pause before a transaction body runs again after a conflict.</summary>
    public TimeSpan ConflictPause { get; init; } = TimeSpan.FromMilliseconds(200);
}
