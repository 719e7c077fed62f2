using Deepclaw.Engine.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Cloud;

/// <summary>
/// The configuration document's schema, read from a JSON Schema file shipped with the game
/// (config/remote-config.schema.json; the keywords type, minimum, maximum, maxLength, minItems, maxItems,
/// items, required and properties, plus maxBytes for the largest file accepted). The game server's
/// import-config reads the same file.
/// </summary>
public sealed class RemoteConfigSchema
{
    public const string FileName = "remote-config.schema.json";

    private RemoteConfigSchema(long maxBytes, IReadOnlyDictionary<string, RemoteConfigRule> keys, IReadOnlySet<string> required)
    {
        MaxBytes = maxBytes;
        Keys = keys;
        Required = required;
    }

    public static string ShippedFile { get; } = Path.Combine(AppContext.BaseDirectory, "config", FileName);

    private static readonly Lazy<RemoteConfigSchema> ShippedSchema = new(() => Load(ShippedFile));

    /// <summary>The schema shipped beside the game; a schema that cannot be read throws <see cref="RemoteConfigException"/>.</summary>
    public static RemoteConfigSchema Shipped => ShippedSchema.Value;

    /// <summary>The largest configuration file accepted, in bytes.</summary>
    public long MaxBytes { get; }

    public IReadOnlyDictionary<string, RemoteConfigRule> Keys { get; }

    /// <summary>The keys every document must hold.</summary>
    public IReadOnlySet<string> Required { get; }

    public static RemoteConfigSchema Load(string file)
    {
        try
        {
            var root = JObject.Parse(DataFiles.ReadText(file));
            var keys = new Dictionary<string, RemoteConfigRule>(StringComparer.Ordinal);
            foreach (var property in ((JObject)root["properties"]!).Properties()) keys.Add(property.Name, Rule((JObject)property.Value));
            var required = ((JArray?)root["required"] ?? []).Select(name => (string)name!).ToHashSet(StringComparer.Ordinal);
            return new RemoteConfigSchema((long)root["maxBytes"]!, keys, required);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidCastException or NullReferenceException or ArgumentException)
        {
            throw new RemoteConfigException($"The configuration schema {file} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Every way the document breaks the schema, each naming its key and the reason: keys it does not know,
    /// then values outside their rule, then keys missing; empty when it fits.
    /// </summary>
    public List<string> Problems(IReadOnlyDictionary<string, object?> document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var unknown = document.Keys.Where(key => !Keys.ContainsKey(key)).Select(key => $"\"{key}\" is not a key of the configuration");
        var wrong = Keys.Where(rule => document.ContainsKey(rule.Key))
            .Select(rule => rule.Value.Problem(document[rule.Key]) is { } problem ? $"\"{rule.Key}\" {problem}" : null).OfType<string>();
        var missing = Keys.Keys.Where(key => Required.Contains(key) && !document.ContainsKey(key)).Select(key => $"\"{key}\" is missing");
        return [.. unknown, .. wrong, .. missing];
    }

    /// <summary>The first few problems in one line, and how many more there are.</summary>
    public static string Summary(IReadOnlyList<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        const int shown = 5;
        var more = problems.Count > shown ? $"; and {problems.Count - shown} more" : "";
        return string.Join("; ", problems.Take(shown)) + more;
    }

    private static RemoteConfigRule Rule(JObject rule) => new(
        rule["type"] is JArray types ? [.. types.Select(type => (string)type!)] : [(string)rule["type"]!],
        (double?)rule["minimum"],
        (double?)rule["maximum"],
        (int?)rule["maxLength"],
        (int?)rule["minItems"],
        (int?)rule["maxItems"],
        rule["items"] is JObject items ? Rule(items) : null);
}
