using System.Threading.RateLimiting;
using Deepclaw.Server.Hosting;

namespace Deepclaw.Server.Http;

/// <summary>
/// Every request passes ASP.NET Core's rate limiter, in sliding windows of Limits:WindowSeconds moving in
/// tenths (a fixed window lets a double burst through at each boundary): per address (the probe and the time
/// in a budget of their own, see <see cref="ProbeLimit"/>), per signed-in player, and sign-ins and refreshes
/// per address (<see cref="SignInLimit"/>). A refused request answers 429 with Retry-After.
/// </summary>
public static class RequestLimits
{
    public const int Segments = 10;

    public static void Add(IServiceCollection services, ServerSettings settings) => services.AddRateLimiter(options =>
    {
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(context => Has<ProbeLimit>(context)
                ? RateLimitPartition.GetSlidingWindowLimiter("probe " + Address(context), _ => Window(settings.ProbePermits, settings.LimitWindow))
                : RateLimitPartition.GetSlidingWindowLimiter(Address(context), _ => Window(settings.AddressPermits, settings.LimitWindow))),
            PartitionedRateLimiter.Create<HttpContext, string>(context => context.User.FindFirst("sub")?.Value is { } player
                ? RateLimitPartition.GetSlidingWindowLimiter(player, _ => Window(settings.PlayerPermits, settings.LimitWindow))
                : RateLimitPartition.GetNoLimiter("")),
            PartitionedRateLimiter.Create<HttpContext, string>(context => Has<SignInLimit>(context)
                ? RateLimitPartition.GetSlidingWindowLimiter(Address(context), _ => Window(settings.SignInPermits, settings.LimitWindow))
                : RateLimitPartition.GetNoLimiter("")));
        options.OnRejected = (rejected, _) => new ValueTask(TooManyRequests.SendAsync(rejected.HttpContext,
            rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : settings.LimitWindow / Segments));
    });

    /// <summary>A sliding window of <paramref name="permits"/> per <paramref name="window"/>; nothing waits in a queue.</summary>
    public static SlidingWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = permits,
        Window = window,
        SegmentsPerWindow = Segments,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    private static bool Has<T>(HttpContext context) where T : class => context.GetEndpoint()?.Metadata.GetMetadata<T>() is not null;
}
