/*
 * Turns a configuration file into document fields, or refuses it with a RemoteConfigException.
 * Read checks the size, loads the text, lets Parse build the fields and only then applies the
 * schema, so the schema sees converted values. Parse does no schema check itself, so its callers
 * must. The same schema supplies both the size limit and the final check.
 */
using Deepclaw.Engine.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// Reads a configuration file: one JSON object whose members become the document's fields in file order
/// (whole numbers as integers, other numbers as doubles, texts, booleans, null, lists), checked against the
/// schema. Anything else is refused with a message naming the file and the problem, before it is stored.
/// </summary>
internal static class RemoteConfigReader
{
    public static OrderedDictionary<string, object?> Read(string file, RemoteConfigSchema schema)
    {
        string text;
        try
        {
            // FileInfo.Length reports a folder as a file not found, so folders are caught first to
            // get a message that fits.
            if (Directory.Exists(file)) throw new RemoteConfigException($"The configuration file {file} was refused: it is a folder, not a file.");
            // The size comes first: a file too large for a document must not be read into memory at all.
            var length = new FileInfo(file).Length;
            // A file of exactly MaxBytes still passes.
            if (length > schema.MaxBytes)
                throw new RemoteConfigException($"The configuration file {file} was refused: it is {length} bytes long, more than the {schema.MaxBytes} a configuration may be.");
            text = DataFiles.ReadText(file, (int)Math.Min(schema.MaxBytes, DataFiles.SmallFileLimit));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A missing file ends here too, since FileInfo.Length throws FileNotFoundException,
            // which is an IOException.
            throw new RemoteConfigException($"The configuration file {file} cannot be read: {e.Message}", e);
        }
        var fields = Parse(text, file);
        var problems = schema.Problems(fields);
        if (problems.Count > 0) throw new RemoteConfigException($"The configuration file {file} was refused: {RemoteConfigSchema.Summary(problems)}.");
        return fields;
    }

    public static OrderedDictionary<string, object?> Parse(string text, string source)
    {
        JToken root;
        try
        {
            // Without DateParseHandling.None, a text that looks like a date would become a date
            // token, which Convert refuses.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            // Json.NET keeps the last of two equal names by default; with Error it throws a
            // JsonReaderException, which becomes a refusal below.
            root = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            // ReadFrom stops after the first value, so one more read is needed to notice trailing
            // content: {"a":1} {"a":2} is refused instead of being cut to its first object.
            if (reader.Read()) throw new JsonReaderException($"More text follows the JSON value (line {reader.LineNumber}, position {reader.LinePosition}).");
        }
        catch (JsonReaderException e)
        {
            var problem = string.IsNullOrWhiteSpace(text) ? "it is empty" : "it is not valid JSON: " + e.Message;
            throw new RemoteConfigException($"The configuration file {source} was refused: {problem}", e);
        }
        if (root is not JObject obj)
            throw new RemoteConfigException($"The configuration file {source} was refused: it holds a JSON {Describe(root.Type)}, not a JSON object.");
        var fields = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in obj.Properties())
        {
            if (property.Name.Length == 0) throw new RemoteConfigException($"The configuration file {source} was refused: a member has an empty name.");
            // Add cannot meet a duplicate, because the loader has already refused repeated names.
            fields.Add(property.Name, Convert(property.Value, property.Name, source));
        }
        return fields;
    }

    /// <summary>
    /// Lists convert item by item, nested ones included, and an error inside one names the
    /// top-level member. An integer beyond 64 bits, such as 9223372036854775808, is not held as a
    /// long, so it misses the first arm and is refused by the last.
    /// </summary>
    private static object? Convert(JToken token, string member, string source) => token.Type switch
    {
        JTokenType.Integer when ((JValue)token).Value is long l => l,
        JTokenType.Float => token.Value<double>(),
        JTokenType.String => token.Value<string>(),
        JTokenType.Boolean => token.Value<bool>(),
        JTokenType.Null => null,
        JTokenType.Array => token.Select(item => Convert(item, member, source)).ToList(),
        _ => throw new RemoteConfigException(
            $"The configuration file {source} was refused: the member \"{member}\" holds a JSON {Describe(token.Type)}, which a document field cannot hold."),
    };

    private static string Describe(JTokenType type) => type switch
    {
        JTokenType.Integer => "integer too large for 64 bits",
        JTokenType.Array => "array",
        JTokenType.Object => "object",
        JTokenType.String => "text",
        JTokenType.Boolean => "boolean",
        JTokenType.Null => "null",
        _ => type.ToString().ToLowerInvariant(),
    };
}
