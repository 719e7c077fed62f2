using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Deepclaw.Server.Fields;

/// <summary>
/// Document fields as the game keeps them: 64-bit integers, doubles, texts, booleans, null and lists of those,
/// in their written order. A JSON number without a fraction or exponent is an integer, one with either is a
/// double, and doubles are written back with a fraction so the kind survives the round trip.
/// </summary>
public static class FieldJson
{
    public static OrderedDictionary<string, object?> ReadObject(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new FieldFormatException("\"fields\" must be a JSON object.");
        // Names compare ordinally, so "Gold" and "gold" are two fields.
        var fields = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name.Length == 0) throw new FieldFormatException("A field name must not be empty.");
            if (!fields.TryAdd(property.Name, ReadValue(property.Value, property.Name)))
                throw new FieldFormatException($"The field \"{property.Name}\" is given twice.");
        }
        return fields;
    }

    public static OrderedDictionary<string, object?> Parse(string json)
    {
        // Disposed on return, which is fine because the result holds strings, boxed values and
        // lists, not JsonElements. Malformed text raises JsonException here, before any field rule
        // is checked.
        using var document = JsonDocument.Parse(json);
        return ReadObject(document.RootElement);
    }

    /// <summary>
    /// The name serves the error messages; list items carry the name of the field that holds the
    /// list. An object is refused at any depth.
    /// </summary>
    public static object? ReadValue(JsonElement element, string name) => element.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => ReadNumber(element, name),
        JsonValueKind.Array => ReadList(element, name),
        _ => throw new FieldFormatException($"The field \"{name}\" holds a JSON object, which a document field cannot hold."),
    };

    private static List<object?> ReadList(JsonElement element, string name)
    {
        var list = new List<object?>(element.GetArrayLength());
        foreach (var item in element.EnumerateArray()) list.Add(ReadValue(item, name));
        return list;
    }

    private static object ReadNumber(JsonElement element, string name)
    {
        // A number past the range of a double (1e400) reads as infinity, which no field can hold or write back.
        if (JsonMarshal.GetRawUtf8Value(element).IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0)
            return element.GetDouble() is var fraction && double.IsFinite(fraction) ? fraction
                : throw new FieldFormatException($"The field \"{name}\" holds a number past the range of a double.");
        return element.TryGetInt64(out var whole) ? whole
            : throw new FieldFormatException($"The field \"{name}\" holds an integer that does not fit 64 bits.");
    }

    public static void WriteObject(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in fields)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, value);
        }
        writer.WriteEndObject();
    }

    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case long l: writer.WriteNumberValue(l); break;
            case int i: writer.WriteNumberValue(i); break;
            // Written raw because WriteNumberValue would turn 5.0 into 5, which reads back as a
            // long.
            case double d: writer.WriteRawValue(DoubleText(d)); break;
            case string s: writer.WriteStringValue(s); break;
            // A list of a reference type matches through covariance, but a List<long> does not and
            // ends in the default case.
            case IEnumerable<object?> list:
                writer.WriteStartArray();
                foreach (var item in list) WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default: throw new ArgumentException($"A field cannot hold a value of type {value.GetType().Name}.");
        }
    }

    public static string Serialize(IEnumerable<KeyValuePair<string, object?>> fields) => JsonText.Write(fields, WriteObject);

    /// <summary>Deep equality of two field values (lists element by element, integers and doubles apart).</summary>
    public static bool Same(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (List<object?> x, List<object?> y) => x.Count == y.Count && x.Zip(y).All(pair => Same(pair.First, pair.Second)),
        (null, _) or (_, null) => false,
        _ => a.GetType() == b.GetType() && a.Equals(b),
    };

    private static string DoubleText(double d)
    {
        // Checked first, since NaN and infinity have no JSON number form.
        if (!double.IsFinite(d)) throw new ArgumentException("A field cannot hold an infinite or undefined number.");
        var text = d.ToString("R", CultureInfo.InvariantCulture);
        // 100 gives "100" and becomes "100.0"; 1E+20 already shows an exponent and stays as it is.
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }
}
