using System.Globalization;

namespace Deepclaw.Server.Http;

/// <summary>The answer to a request past a limit: 429 with Retry-After, in whole seconds, also in the body.</summary>
public static class TooManyRequests
{
    public static Task SendAsync(HttpContext context, TimeSpan wait)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return ApiJson.SendAsync(context, 429, ApiJson.Error(429, "Too many requests; wait and retry.", null, seconds));
    }
}
