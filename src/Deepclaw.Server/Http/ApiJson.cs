using System.Text.Json;
using Deepclaw.Server.Fields;
using Microsoft.AspNetCore.WebUtilities;

namespace Deepclaw.Server.Http;

/// <summary>The JSON bodies the server answers with.</summary>
public static class ApiJson
{
    /// <summary>
    /// An error body as a problem details object (RFC 9457: title, status, detail), which also keeps the
    /// members the game reads: <c>{"error": text, "rule": name?, "retryAfter": seconds?}</c>.
    /// </summary>
    public static string Error(int status, string error, string? rule = null, int? retryAfter = null) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("title", ReasonPhrases.GetReasonPhrase(status));
        writer.WriteNumber("status", status);
        writer.WriteString("detail", error);
        writer.WriteString("error", error);
        if (rule is not null) writer.WriteString("rule", rule);
        if (retryAfter is { } seconds) writer.WriteNumber("retryAfter", seconds);
        writer.WriteEndObject();
    });

    public static string Write(Action<Utf8JsonWriter> write) => JsonText.Write(write);

    public static Task SendAsync(HttpContext context, int status, string body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = status >= 400 ? "application/problem+json; charset=utf-8" : "application/json; charset=utf-8";
        return context.Response.WriteAsync(body, context.RequestAborted);
    }

    public static Task SendErrorAsync(HttpContext context, int status, string error, string? rule = null) =>
        SendAsync(context, status, Error(status, error, rule));
}
