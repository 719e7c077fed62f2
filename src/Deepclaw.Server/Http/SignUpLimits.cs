using System.Threading.RateLimiting;
using Deepclaw.Server.Hosting;

namespace Deepclaw.Server.Http;

/// <summary>
/// New players per minute, in sliding windows: from one address (Limits:SignUpsPerAddress) and from all of
/// them together (Limits:SignUpsPerMinute). Only a device's first sign-in, which makes its player, counts.
/// </summary>
public sealed class SignUpLimits(ServerSettings settings) : IDisposable
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly PartitionedRateLimiter<string> perAddress = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetSlidingWindowLimiter(address, _ => RequestLimits.Window(settings.SignUpsPerAddress, Minute)));

    private readonly SlidingWindowRateLimiter total = new(RequestLimits.Window(settings.SignUpsPerMinute, Minute));

    /// <summary>True when one more player may sign up from <paramref name="address"/> now; otherwise how long to wait.</summary>
    public bool TryAdmit(string address, out TimeSpan retryAfter)
    {
        using var fromAddress = perAddress.AttemptAcquire(address);
        using var fromAll = fromAddress.IsAcquired ? total.AttemptAcquire() : null;
        var refused = fromAll?.IsAcquired == true ? null : fromAll ?? fromAddress;
        retryAfter = refused is null ? TimeSpan.Zero
            : refused.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : Minute / RequestLimits.Segments;
        return refused is null;
    }

    public void Dispose()
    {
        perAddress.Dispose();
        total.Dispose();
    }
}
