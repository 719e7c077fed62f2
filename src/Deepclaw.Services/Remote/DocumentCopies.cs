namespace Deepclaw.Services.Remote;

/// <summary>
/// The last copy of each document the game read or wrote, which a merge is made on. Reads and answers arrive
/// on any thread; an older answer never replaces a newer copy.
/// </summary>
internal sealed class DocumentCopies
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, DocumentCopy> copies = new(StringComparer.Ordinal);

    public DocumentCopy? Of(string path)
    {
        lock (gate) return copies.GetValueOrDefault(path);
    }

    public void Read(string path, long version, OrderedDictionary<string, object?> fields)
    {
        var copy = new DocumentCopy(version, new OrderedDictionary<string, object?>(fields.Select(pair => KeyValuePair.Create(pair.Key, Cloud.FieldValues.Copy(pair.Value))), StringComparer.Ordinal));
        lock (gate)
        {
            if (!copies.TryGetValue(path, out var known) || known.Version <= version) copies[path] = copy;
        }
    }

    /// <summary>A write made on <paramref name="madeOn"/> was stored as <paramref name="version"/>: the copy it was made on, with the written fields over it.</summary>
    public void Committed(string path, long madeOn, long version, OrderedDictionary<string, object?> written)
    {
        lock (gate)
        {
            if (!copies.TryGetValue(path, out var known) || known.Version != madeOn) return;
            var fields = new OrderedDictionary<string, object?>(known.Fields, StringComparer.Ordinal);
            foreach (var (key, value) in written) fields[key] = Cloud.FieldValues.Copy(value);
            copies[path] = new DocumentCopy(version, fields);
        }
    }
}
