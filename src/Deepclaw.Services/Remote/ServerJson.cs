using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Remote;

/// <summary>
/// Document fields as the server's JSON carries them: integers stay 64-bit integers, doubles are written
/// with a fraction or an exponent so they come back as doubles, field order is the object's order. Texts
/// that look like dates stay texts.
/// </summary>
public static class ServerJson
{
    public static JObject ToJson(IEnumerable<KeyValuePair<string, object?>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var json = new JObject();
        foreach (var (key, value) in fields) json.Add(key, ToToken(value));
        return json;
    }

    public static OrderedDictionary<string, object?> FromJson(JObject? json)
    {
        var fields = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        if (json == null) return fields;
        foreach (var property in json.Properties()) fields.Add(property.Name, FromToken(property.Value, property.Name));
        return fields;
    }

    /// <summary>A body as a JSON object; an empty or non-object body is an empty object.</summary>
    public static JObject Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            return JToken.ReadFrom(reader) as JObject ?? [];
        }
        catch (JsonReaderException)
        {
            return new JObject { ["error"] = text.Length > 200 ? text[..200] : text };
        }
    }

    private static JToken ToToken(object? value) => value switch
    {
        null => JValue.CreateNull(),
        long l => new JValue(l),
        double d => new JValue(d),
        string s => new JValue(s),
        bool b => new JValue(b),
        IEnumerable<object?> list => new JArray(list.Select(ToToken)),
        _ => ToToken(Cloud.FieldValues.Normalize(value)),
    };

    private static object? FromToken(JToken token, string field) => token.Type switch
    {
        JTokenType.Integer when ((JValue)token).Value is long l => l,
        JTokenType.Float => token.Value<double>(),
        JTokenType.String => token.Value<string>(),
        JTokenType.Boolean => token.Value<bool>(),
        JTokenType.Null => null,
        JTokenType.Array => token.Select(item => FromToken(item, field)).ToList(),
        _ => throw new FormatException($"The server sent the field \"{field}\" as a JSON {token.Type.ToString().ToLowerInvariant()}, which a document field cannot hold."),
    };
}
