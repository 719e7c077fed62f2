using System.Diagnostics;
using Microsoft.AspNetCore.Routing;

namespace Deepclaw.Server.Telemetry;

/// <summary>
/// One log line per request: method, the route's pattern (never the path itself, so no ids but the player's
/// are written), status and time, and the signed-in player. No body, query, header or token.
/// </summary>
public sealed partial class RequestLog(ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            if (log.IsEnabled(LogLevel.Information))
            {
                var pattern = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText;
                var route = pattern is null ? "(no route)" : pattern.StartsWith('/') ? pattern : "/" + pattern;
                var player = context.User.FindFirst("sub")?.Value ?? "-";
                var status = context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted ? 499 : context.Response.StatusCode;
                var milliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                Line(log, context.Request.Method, route, status, milliseconds, player);
            }
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Route} {Status} {Milliseconds:F1} ms player {Player}")]
    private static partial void Line(ILogger log, string method, string route, int status, double milliseconds, string player);
}
