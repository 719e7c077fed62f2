using System.Globalization;
using System.Threading.RateLimiting;
using Deepclaw.Server.Hosting;
using Microsoft.AspNetCore.RateLimiting;

namespace Deepclaw.Server.Http;

/// <summary>
/// Fixed-window limits per address (every request) and per signed-in player, and a tighter one per address
/// for sign-in and refresh. A refused request answers 429 with Retry-After.
/// </summary>
public static class RateLimits
{
    public const string SignIn = "sign-in";

    public static void Add(IServiceCollection services, ServerSettings settings)
    {
        services.AddRateLimiter(options =>
        {
            FixedWindowRateLimiterOptions Window(int permits) => new() { PermitLimit = permits, Window = settings.LimitWindow, QueueLimit = 0, AutoReplenishment = true };
            var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => Window(settings.AddressPermits)));
            var perPlayer = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                context.User.FindFirst("sub")?.Value is { } player
                    ? RateLimitPartition.GetFixedWindowLimiter(player, _ => Window(settings.PlayerPermits))
                    : RateLimitPartition.GetNoLimiter(""));
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perPlayer);
            options.AddPolicy(SignIn, context => RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => Window(settings.SignInPermits)));
            options.OnRejected = (rejected, cancel) =>
            {
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)
                    ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : (int)Math.Ceiling(settings.LimitWindow.TotalSeconds);
                var response = rejected.HttpContext.Response;
                response.StatusCode = 429;
                response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                response.ContentType = "application/json; charset=utf-8";
                return new ValueTask(response.WriteAsync(ApiJson.Error("Too many requests; wait and retry.", null, seconds), cancel));
            };
        });
    }

    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";
}
