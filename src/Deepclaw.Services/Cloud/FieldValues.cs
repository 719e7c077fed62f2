using System.Collections;

namespace Deepclaw.Services.Cloud;

/// <summary>
/// The kinds a document field holds: 64-bit integers, doubles, texts, booleans, null and lists of those.
/// Values written are brought to these kinds (and lists copied), so a stored value never aliases the caller's.
/// </summary>
public static class FieldValues
{
    public static object? Normalize(object? value) => value switch
    {
        null => null,
        long or double or string or bool => value,
        int i => (long)i,
        short s => (long)s,
        sbyte sb => (long)sb,
        byte b => (long)b,
        ushort us => (long)us,
        uint ui => (long)ui,
        float f => (double)f,
        decimal m => (double)m,
        ulong ul => ul <= long.MaxValue ? (long)ul : throw new ArgumentException($"The integer {ul} does not fit a 64-bit signed field."),
        IEnumerable list and not IDictionary => NormalizeList(list),
        _ => throw new ArgumentException($"A field cannot hold a value of type {value.GetType().Name}."),
    };

    /// <summary>A copy of the fields in their order, each value normalised; a field named twice is an error.</summary>
    public static OrderedDictionary<string, object?> NormalizeFields(IEnumerable<KeyValuePair<string, object?>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var result = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in fields)
        {
            if (string.IsNullOrEmpty(key)) throw new ArgumentException("A field name must not be empty.");
            if (!result.TryAdd(key, Normalize(value))) throw new ArgumentException($"The field \"{key}\" is given twice.");
        }
        return result;
    }

    /// <summary>Deep equality of two normalised values (lists element by element; integers and doubles apart).</summary>
    public static bool Same(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (List<object?> x, List<object?> y) => x.Count == y.Count && x.Zip(y).All(pair => Same(pair.First, pair.Second)),
        (null, _) or (_, null) => false,
        _ => a.GetType() == b.GetType() && a.Equals(b),
    };

    /// <summary>A deep copy of a normalised value (lists are copied, everything else is immutable).</summary>
    public static object? Copy(object? value) => value is List<object?> list ? list.Select(Copy).ToList() : value;

    private static List<object?> NormalizeList(IEnumerable list)
    {
        var result = new List<object?>();
        foreach (var item in list) result.Add(Normalize(item));
        return result;
    }
}
