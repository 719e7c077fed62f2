/*
 * Turns either a JSON Schema file or a reference configuration into one table of rules per key,
 * then checks configuration documents against it. Load picks the source and is the only way to get
 * an instance; DescribeKind writes reference values as small schemas, so Check and Fault handle
 * both sources alike. Check gathers problems as texts instead of throwing, while Load throws
 * SettingsException when it finds no usable source.
 */
using System.Text.Json;
using Deepclaw.Server.Fields;
using Deepclaw.Server.Hosting;

namespace Deepclaw.Server.Operator;

/// <summary>
/// The keys the configuration document may hold, with their kinds and ranges: from the shared schema file
/// (JSON Schema: properties with type, items, minimum, maximum; required), or, while that file is missing,
/// the keys and kinds of the reference configuration, every one of them required.
/// </summary>
public sealed class ConfigSchema
{
    private readonly Dictionary<string, JsonElement> properties = new(StringComparer.Ordinal);
    private readonly HashSet<string> required = new(StringComparer.Ordinal);

    /// <summary>
    /// Path of the file the rules were loaded from, as Locate found it.
    /// </summary>
    public string Source { get; }

    private ConfigSchema(string source) => Source = source;

    public static ConfigSchema Load(ServerSettings settings)
    {
        var schemaFile = Locate(settings.ConfigSchemaFile);
        if (schemaFile is not null)
        {
            using var schema = JsonDocument.Parse(File.ReadAllText(schemaFile));
            var loaded = new ConfigSchema(schemaFile);
            // A schema file that exists but lacks this object stops the load; the reference
            // configuration is used only when no schema file is found.
            if (!schema.RootElement.TryGetProperty("properties", out var members) || members.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"The schema {schemaFile} has no \"properties\" object.");
            // Clone detaches the rule from the parsed document, which is disposed when Load
            // returns; an element kept without it would throw on its first use in Check.
            foreach (var member in members.EnumerateObject()) loaded.properties[member.Name] = member.Value.Clone();
            if (schema.RootElement.TryGetProperty("required", out var names) && names.ValueKind == JsonValueKind.Array)
                foreach (var name in names.EnumerateArray()) loaded.required.Add(name.GetString()!);
            return loaded;
        }
        var referenceFile = Locate(settings.ConfigReferenceFile)
            ?? throw new SettingsException($"Neither the schema {settings.ConfigSchemaFile} nor the reference configuration {settings.ConfigReferenceFile} is there.");
        var reference = FieldJson.Parse(File.ReadAllText(referenceFile));
        var fromReference = new ConfigSchema(referenceFile);
        foreach (var (key, value) in reference)
        {
            using var described = JsonDocument.Parse(DescribeKind(value));
            fromReference.properties[key] = described.RootElement.Clone();
            fromReference.required.Add(key);
        }
        return fromReference;
    }

    /// <summary>What is wrong with a configuration document; empty when it fits.</summary>
    public IReadOnlyList<string> Check(OrderedDictionary<string, object?> fields)
    {
        var problems = new List<string>();
        // Missing keys are listed before the faults of the keys present, and one pass reports them
        // all.
        foreach (var key in required.Where(key => !fields.ContainsKey(key))) problems.Add($"\"{key}\" is missing.");
        foreach (var (key, value) in fields)
        {
            if (!properties.TryGetValue(key, out var rule)) problems.Add($"\"{key}\" is not a key of the configuration.");
            else if (Fault(rule, value) is { } fault) problems.Add($"\"{key}\" {fault}.");
        }
        return problems;
    }

    /// <summary>
    /// Returns the first fault as the end of a sentence that Check opens with the key, or null when
    /// the value fits. Lists recurse per element, giving for example: "Event" element 2 must be of
    /// type integer.
    /// </summary>
    private static string? Fault(JsonElement rule, object? value)
    {
        var type = rule.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        // A rule without a type text accepts any value, whereas a type not listed here, such as
        // "object", accepts none. A whole number passes as "number", but a double does not pass as
        // "integer".
        var fits = type switch
        {
            "integer" => value is long,
            "number" => value is long or double,
            "string" => value is string,
            "boolean" => value is bool,
            "array" => value is List<object?>,
            null => true,
            _ => false,
        };
        if (!fits) return $"must be of type {type}";
        if (value is long or double)
        {
            var number = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
            // Both limits are inclusive, and the message quotes the limit as the schema writes it.
            if (rule.TryGetProperty("minimum", out var min) && min.ValueKind == JsonValueKind.Number && number < min.GetDouble()) return $"must be at least {min.GetRawText()}";
            if (rule.TryGetProperty("maximum", out var max) && max.ValueKind == JsonValueKind.Number && number > max.GetDouble()) return $"must be at most {max.GetRawText()}";
        }
        if (value is List<object?> list && rule.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Object)
        {
            for (var i = 0; i < list.Count; i++)
                if (Fault(items, list[i]) is { } fault) return $"element {i} {fault}";
        }
        return null;
    }

    /// <summary>
    /// The order of the list cases matters: an empty or mixed list falls through to a plain array
    /// whose elements go unchecked. Whole numbers in a list become "number", so a reference of [1,
    /// 2] also admits [1.5], while a single 1 admits only whole numbers. A null gives a rule that
    /// accepts anything.
    /// </summary>
    private static string DescribeKind(object? value) => value switch
    {
        long => """{"type":"integer"}""",
        double => """{"type":"number"}""",
        string => """{"type":"string"}""",
        bool => """{"type":"boolean"}""",
        List<object?> list when list.Count > 0 && list.All(item => item is string) => """{"type":"array","items":{"type":"string"}}""",
        List<object?> list when list.Count > 0 && list.All(item => item is long or double) => """{"type":"array","items":{"type":"number"}}""",
        List<object?> => """{"type":"array"}""",
        _ => "{}",
    };

    /// <summary>The file as given, or beside the executable (where the build copies the config folder).</summary>
    private static string? Locate(string file)
    {
        // A relative path is tried against the working directory first, so a file there wins over
        // the one beside the executable.
        if (File.Exists(file)) return file;
        var beside = Path.Combine(AppContext.BaseDirectory, file);
        return !Path.IsPathRooted(file) && File.Exists(beside) ? beside : null;
    }
}
