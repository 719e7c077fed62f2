using System.Text.Json;
using Deepclaw.Server.Storage;

namespace Deepclaw.Server.Http;

/// <summary>
/// Records a signed-in player's refused request: at parsing (400, 413), a document not theirs (403) or a
/// rule (422). The rule of a refusal before the rules is named by its status.
/// </summary>
public sealed class RefusalLog(RefusalStore store)
{
    /// <summary>Where <see cref="RequestBody"/> leaves the number of body bytes it read.</summary>
    public const string BodyBytes = "deepclaw.body-bytes";

    public static string RuleOf(int status) => status switch
    {
        403 => "not-yours",
        413 => "too-large",
        _ => "malformed",
    };

    public Task RecordAsync(HttpContext context, int status, string reason, string? rule = null)
    {
        if (context.RequestAborted.IsCancellationRequested || status is not (400 or 403 or 413 or 422)) return Task.CompletedTask;
        if (!Guid.TryParseExact(context.User.FindFirst("sub")?.Value, "N", out var player)) return Task.CompletedTask;
        var bytes = context.Items.TryGetValue(BodyBytes, out var read) && read is long count ? count : context.Request.ContentLength ?? 0;
        return store.RecordAsync(player, rule ?? RuleOf(status), status, bytes, reason, context.RequestAborted);
    }

    /// <summary>A rule's refusal, as the commit (or the replay of its first outcome) answered it.</summary>
    public Task RecordAsync(HttpContext context, CommitOutcome outcome)
    {
        if (outcome.Status != 422) return Task.CompletedTask;
        using var body = JsonDocument.Parse(outcome.Body);
        var root = body.RootElement;
        var reason = root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String ? error.GetString()! : "";
        var rule = root.TryGetProperty("rule", out var named) && named.ValueKind == JsonValueKind.String ? named.GetString()! : "unnamed";
        return RecordAsync(context, 422, reason, rule);
    }
}
