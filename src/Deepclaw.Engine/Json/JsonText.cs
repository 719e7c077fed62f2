using Newtonsoft.Json;

namespace Deepclaw.Engine.Json;

/// <summary>
/// The game's JSON text form: compact, a floating value always with a decimal point (two is "2.0"),
/// texts in double quotes with JSON escapes. Reading fills a record by its member names.
/// </summary>
public static class JsonText
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.None,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        // A text that looks like a date stays the text it is.
        DateParseHandling = DateParseHandling.None,
    };

    public static string Of(object? value) => JsonConvert.SerializeObject(value, Settings);

    /// <summary>The record described by the text, or null for "null". Throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? Read<T>(string json) => JsonConvert.DeserializeObject<T>(json, Settings);
}
