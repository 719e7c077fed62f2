/*
 * Maps the liveness and readiness probes, which differ only in the checks they select and share
 * one JSON writer for their reports.
 */
using Deepclaw.Server.Http;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Deepclaw.Server.Health;

/// <summary>/health/live (the process answers) and /health/ready (it can serve: the database checks pass).</summary>
public static class HealthEndpoints
{
    /// <summary>
    /// The database check is registered under this same constant; a check without the tag does not
    /// count towards readiness.
    /// </summary>
    public const string ReadyTag = "ready";

    public static void Map(IEndpointRouteBuilder app)
    {
        // Selects no checks, so a lost database does not make the process look dead: the answer is
        // "Healthy" with an empty "checks" object.
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync });
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync });
    }

    /// <summary>{"status": "Healthy", "checks": {"database": {"status": ..., "description": ...}}}.</summary>
    private static Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(ApiJson.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("status", report.Status.ToString());
            writer.WriteStartObject("checks");
            foreach (var (name, entry) in report.Entries)
            {
                writer.WriteStartObject(name);
                writer.WriteString("status", entry.Status.ToString());
                // Left out entirely when a check gives no description, rather than written as
                // null.
                if (entry.Description is { } description) writer.WriteString("description", description);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }), context.RequestAborted);
    }
}
