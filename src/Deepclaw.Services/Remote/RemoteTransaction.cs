using Deepclaw.Services.Cloud;

namespace Deepclaw.Services.Remote;

/// <summary>One attempt of a transaction body against the server: the versions it read and the fields it sets.</summary>
internal sealed class RemoteTransaction(RemoteCloudDatabase database) : ICloudTransaction
{
    private readonly Lock gate = new();
    private readonly OrderedDictionary<string, long> reads = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, OrderedDictionary<string, object?>> updates = new(StringComparer.Ordinal);
    private ChangeMove? move;
    private bool closed;

    public Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ThrowIfClosed();
        return database.ReadAsync(reference, version =>
        {
            // The first read of a document is the one its commit is checked against.
            lock (gate) reads.TryAdd(reference.Path, version);
        });
    }

    public void Update(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields, ChangeMove move)
    {
        ArgumentNullException.ThrowIfNull(move);
        Update(reference, fields);
        lock (gate) this.move = move;
    }

    public void Update(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var normalized = FieldValues.NormalizeFields(fields);
        lock (gate)
        {
            ThrowIfClosed();
            if (!updates.TryGetValue(reference.Path, out var pending)) updates.Add(reference.Path, pending = new OrderedDictionary<string, object?>(StringComparer.Ordinal));
            foreach (var (key, value) in normalized) pending[key] = value;
        }
    }

    /// <summary>Ends the attempt: the handle takes no more calls; what it gathered goes to the commit.</summary>
    public (KeyValuePair<string, long>[] Reads, KeyValuePair<string, OrderedDictionary<string, object?>>[] Writes, ChangeMove? Move) Close()
    {
        lock (gate)
        {
            closed = true;
            return (reads.ToArray(), updates.ToArray(), move);
        }
    }

    private void ThrowIfClosed()
    {
        lock (gate)
        {
            if (closed) throw new InvalidOperationException("This transaction handle is no longer valid: its body has finished.");
        }
    }
}
