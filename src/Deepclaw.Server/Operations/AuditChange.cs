using System.Text.Json.Nodes;

namespace Deepclaw.Server.Operations;

/// <summary>
/// What an audited action changed, as the audit page shows it: of two JSON objects only the members that
/// differ (a configuration edit names the keys it touched, not all thirty); other values as they are.
/// </summary>
public static class AuditChange
{
    public static (string? Before, string? After) Of(AuditEntry entry)
    {
        if (entry.Before is null || entry.After is null || JsonNode.Parse(entry.Before) is not JsonObject before || JsonNode.Parse(entry.After) is not JsonObject after)
            return (entry.Before, entry.After);
        var (was, now) = (new JsonObject(), new JsonObject());
        foreach (var (key, value) in before)
            if (!after.TryGetPropertyValue(key, out var next) || !JsonNode.DeepEquals(value, next)) was[key] = value?.DeepClone();
        foreach (var (key, value) in after)
            if (!before.TryGetPropertyValue(key, out var old) || !JsonNode.DeepEquals(old, value)) now[key] = value?.DeepClone();
        return (ConsoleJson.Compact(was), ConsoleJson.Compact(now));
    }
}
