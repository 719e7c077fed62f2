using System.Globalization;

namespace Deepclaw.Services.Cloud;

/// <summary>
/// A document as it was read: whether it exists and its fields in their stored order. Integers come
/// back as <see cref="long"/>, floating values as <see cref="double"/>, lists as <see cref="List{T}"/> of object.
/// </summary>
public sealed class DocumentSnapshot
{
    private readonly OrderedDictionary<string, object?> fields;

    internal DocumentSnapshot(DocumentReference reference, bool exists, OrderedDictionary<string, object?> fields, long version = 0)
    {
        Reference = reference;
        Exists = exists;
        this.fields = fields;
        Version = exists ? version : 0;
    }

    public DocumentReference Reference { get; }

    public string Id => Reference.Id;

    public bool Exists { get; }

    /// <summary>
    /// The stored version read (0: no document). Every write the store takes raises a document's version by
    /// exactly one, so a reader that knows the version it wrote can tell whether anyone wrote after it.
    /// </summary>
    public long Version { get; }

    public IEnumerable<string> FieldNames => fields.Keys;

    public bool ContainsField(string field) => fields.ContainsKey(field);

    /// <summary>The fields in stored order, as a new map the caller may change.</summary>
    public OrderedDictionary<string, object?> ToDictionary()
    {
        var copy = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in fields) copy.Add(key, FieldValues.Copy(value));
        return copy;
    }

    public bool TryGetValue(string field, out object? value)
    {
        var found = fields.TryGetValue(field, out value);
        value = FieldValues.Copy(value);
        return found;
    }

    /// <summary>
    /// The field read as <typeparamref name="T"/>: long, int (an integer that fits), double or float (any
    /// number), bool, string, a list, or object. A missing field or another kind is an error naming the field.
    /// </summary>
    public T GetValue<T>(string field)
    {
        if (!fields.TryGetValue(field, out var value))
            throw new KeyNotFoundException($"The document {Reference.Path} has no field \"{field}\".");
        var wanted = typeof(T);
        object? converted = wanted switch
        {
            _ when wanted == typeof(object) => FieldValues.Copy(value),
            _ when wanted == typeof(long) && value is long => value,
            _ when wanted == typeof(int) && value is long l && l is >= int.MinValue and <= int.MaxValue => (int)l,
            _ when wanted == typeof(double) && value is long or double => Convert.ToDouble(value, CultureInfo.InvariantCulture),
            _ when wanted == typeof(float) && value is long or double => Convert.ToSingle(value, CultureInfo.InvariantCulture),
            _ when wanted == typeof(bool) && value is bool => value,
            _ when wanted == typeof(string) && value is string => value,
            _ when wanted.IsAssignableFrom(typeof(List<object?>)) && value is List<object?> list => FieldValues.Copy(list),
            _ => throw new InvalidCastException(
                $"The field \"{field}\" of {Reference.Path} holds {Describe(value)}, which cannot be read as {wanted.Name}."),
        };
        return (T)converted!;
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        long l => "the integer " + l.ToString(CultureInfo.InvariantCulture),
        double d => "the number " + d.ToString("R", CultureInfo.InvariantCulture),
        string => "a text",
        bool b => b ? "true" : "false",
        _ => "a list",
    };
}
