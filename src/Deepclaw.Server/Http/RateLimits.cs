using System.Globalization;
using Deepclaw.Server.Hosting;

namespace Deepclaw.Server.Http;

/// <summary>
/// Fixed-window limits per address (every request) and per signed-in player, and a tighter one per address
/// for sign-in and refresh (endpoints marked with <see cref="SignInLimit"/>). A refused request answers 429
/// with Retry-After. Runs after authentication, so the player is the token's subject.
/// </summary>
public sealed class RateLimits(ServerSettings settings, TimeProvider clock)
{
    private readonly WindowCounts addresses = new(settings.LimitWindow);
    private readonly WindowCounts players = new(settings.LimitWindow);
    private readonly WindowCounts signIns = new(settings.LimitWindow);

    public Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var now = clock.GetUtcNow();
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        if (!addresses.TryTake(address, settings.AddressPermits, now, out var wait)
            || (context.User.FindFirst("sub")?.Value is { } player && !players.TryTake(player, settings.PlayerPermits, now, out wait))
            || (context.GetEndpoint()?.Metadata.GetMetadata<SignInLimit>() is not null && !signIns.TryTake(address, settings.SignInPermits, now, out wait)))
            return RefuseAsync(context, wait);
        return next(context);
    }

    private static Task RefuseAsync(HttpContext context, TimeSpan wait)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        var response = context.Response;
        response.StatusCode = 429;
        response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        response.ContentType = "application/problem+json; charset=utf-8";
        return response.WriteAsync(ApiJson.Error(429, "Too many requests; wait and retry.", null, seconds), context.RequestAborted);
    }
}
