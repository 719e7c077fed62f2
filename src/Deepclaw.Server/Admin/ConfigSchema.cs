/*
 * Checks a configuration document against a JSON Schema file and says in words what does not fit.
 * Load is the only way to an instance: it finds the file, copies out the rules, the required names
 * and the size limit, and refuses a schema without its needed parts. Check then goes through the
 * document's top-level fields and asks Fault about each known key; Fault calls itself for the
 * elements of a list. MaxBytes is only carried here: the import command compares the file's size
 * with it.
 */
using System.Globalization;
using System.Text.Json;
using Deepclaw.Server.Hosting;

namespace Deepclaw.Server.Admin;

/// <summary>
/// The keys the configuration document may hold, with their kinds and ranges, from the schema file the game
/// ships too (config/remote-config.schema.json, JSON Schema: properties with type, minimum, maximum,
/// maxLength, minItems, maxItems and items; required; and maxBytes, the largest file accepted).
/// </summary>
public sealed class ConfigSchema
{
    private readonly Dictionary<string, JsonElement> properties = new(StringComparer.Ordinal);
    private readonly HashSet<string> required = new(StringComparer.Ordinal);

    /// <summary>
    /// The path where the schema was found, which may be the one beside the executable, so a
    /// refusal names the file really used.
    /// </summary>
    public string Source { get; }

    /// <summary>The largest configuration file accepted, in bytes.</summary>
    public long MaxBytes { get; private init; }

    private ConfigSchema(string source) => Source = source;

    public static ConfigSchema Load(ServerSettings settings)
    {
        var schemaFile = Locate(settings.ConfigSchemaFile)
            ?? throw new SettingsException($"The configuration schema {settings.ConfigSchemaFile} is not there.");
        using var schema = JsonDocument.Parse(File.ReadAllText(schemaFile));
        var root = schema.RootElement;
        if (!root.TryGetProperty("properties", out var members) || members.ValueKind != JsonValueKind.Object)
            throw new SettingsException($"The schema {schemaFile} has no \"properties\" object.");
        // A number with a fraction, such as 1.5, or one too large for a long is refused too.
        if (!root.TryGetProperty("maxBytes", out var maxBytes) || !maxBytes.TryGetInt64(out var largest))
            throw new SettingsException($"The schema {schemaFile} has no whole \"maxBytes\".");
        var loaded = new ConfigSchema(schemaFile) { MaxBytes = largest };
        // The clone outlives the JsonDocument, which is disposed when Load returns; without it the
        // first Check would read a disposed document.
        foreach (var member in members.EnumerateObject()) loaded.properties[member.Name] = member.Value.Clone();
        if (root.TryGetProperty("required", out var names) && names.ValueKind == JsonValueKind.Array)
            foreach (var name in names.EnumerateArray()) loaded.required.Add(name.GetString()!);
        return loaded;
    }

    /// <summary>What is wrong with a configuration document; empty when it fits.</summary>
    public IReadOnlyList<string> Check(OrderedDictionary<string, object?> fields)
    {
        var problems = new List<string>();
        // A required key whose value is null counts as present here; Fault refuses it afterwards
        // if its rule names a type, since Fits takes no null.
        foreach (var key in required.Where(key => !fields.ContainsKey(key))) problems.Add($"\"{key}\" is missing.");
        foreach (var (key, value) in fields)
        {
            if (!properties.TryGetValue(key, out var rule)) problems.Add($"\"{key}\" is not a key of the configuration.");
            else if (Fault(rule, value) is { } fault) problems.Add($"\"{key}\" {fault}.");
        }
        return problems;
    }

    /// <summary>
    /// Returns the end of a sentence, such as "must be at least 1", for the caller to put the key
    /// or element before; null when the value fits. Only the first fault of a value is told.
    /// </summary>
    private static string? Fault(JsonElement rule, object? value)
    {
        // A rule's type may be one name or an array of names, of which one must fit; a rule
        // without a type gives an empty list and skips the type check.
        var types = !rule.TryGetProperty("type", out var t) ? []
            : t.ValueKind == JsonValueKind.Array ? t.EnumerateArray().Select(type => type.GetString()).ToList()
            : [t.GetString()];
        if (types.Count > 0 && !types.Any(type => Fits(type, value))) return $"must be of type {string.Join(" or ", types)}";
        // The limits are chosen by the value's own kind, so a maxLength does nothing to a number,
        // and true, false and null have no limits.
        switch (value)
        {
            case long or double:
                var number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // This must come before the limits: comparisons with NaN are false, so NaN would
                // pass both.
                if (!double.IsFinite(number)) return "must be a finite number";
                if (Limit(rule, "minimum") is { } min && number < min) return $"must be at least {Text(min)}";
                if (Limit(rule, "maximum") is { } max && number > max) return $"must be at most {Text(max)}";
                break;
            case string text:
                if (Limit(rule, "maxLength") is { } maxLength && text.Length > maxLength) return $"must be at most {Text(maxLength)} characters long";
                break;
            case List<object?> list:
                if (Limit(rule, "minItems") is { } minItems && list.Count < minItems) return $"must hold at least {Text(minItems)} elements";
                if (Limit(rule, "maxItems") is { } maxItems && list.Count > maxItems) return $"must hold at most {Text(maxItems)} elements";
                if (rule.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Object)
                {
                    // Elements are counted from 1 for the reader: a bad list[1] gives "element 2
                    // must be ...", and the elements after it are not looked at.
                    for (var i = 0; i < list.Count; i++)
                        if (Fault(items, list[i]) is { } fault) return $"element {i + 1} {fault}";
                }
                break;
        }
        return null;
    }

    /// <summary>
    /// An integer must have been parsed to a long; a double does not fit even when it is whole. An
    /// unlisted type name fits no value.
    /// </summary>
    private static bool Fits(string? type, object? value) => type switch
    {
        "integer" => value is long,
        "number" => value is long or double,
        "string" => value is string,
        "boolean" => value is bool,
        "array" => value is List<object?>,
        _ => false,
    };

    /// <summary>
    /// Null means that the limit is absent or not a number, and the caller then skips that check.
    /// </summary>
    private static double? Limit(JsonElement rule, string keyword) =>
        rule.TryGetProperty(keyword, out var limit) && limit.ValueKind == JsonValueKind.Number ? limit.GetDouble() : null;

    private static string Text(double number) => number.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The file as given, or beside the executable (where the build copies the config folder).</summary>
    private static string? Locate(string file)
    {
        if (File.Exists(file)) return file;
        var beside = Path.Combine(AppContext.BaseDirectory, file);
        // Only a relative path gets this second try; File.Exists above looked for it in the
        // working directory.
        return !Path.IsPathRooted(file) && File.Exists(beside) ? beside : null;
    }
}
