using Deepclaw.Server.Fields;

namespace Deepclaw.Server.Operations;

/// <summary>The keys that differ between two configurations, in the order of the new one, then the removed keys.</summary>
public static class ConfigDiff
{
    public static IReadOnlyList<ConfigChange> Between(OrderedDictionary<string, object?> before, OrderedDictionary<string, object?> after)
    {
        var changes = new List<ConfigChange>();
        foreach (var (key, value) in after)
        {
            var now = Json(value);
            var was = before.TryGetValue(key, out var old) ? Json(old) : null;
            if (was != now) changes.Add(new ConfigChange(key, was, now));
        }
        foreach (var (key, value) in before)
            if (!after.ContainsKey(key)) changes.Add(new ConfigChange(key, Json(value), null));
        return changes;
    }

    private static string Json(object? value) => JsonText.Write(value, FieldJson.WriteValue);
}
