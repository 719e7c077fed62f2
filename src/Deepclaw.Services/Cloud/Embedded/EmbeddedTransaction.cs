/*
 * Reads go to the database at once and are remembered with the version they saw, while updates
 * only gather in memory. Close hands both to the commit, which conflicts when a document that was
 * read has changed. Each retry gets a fresh instance, so nothing carries over between attempts.
 */
namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>One attempt of a transaction body: the reads it made through the handle and the updates it asked for.</summary>
internal sealed class EmbeddedTransaction(EmbeddedCloudDatabase database) : ICloudTransaction
{
    private readonly Lock gate = new();
    private readonly List<TrackedRead> reads = [];
    private readonly OrderedDictionary<string, OrderedDictionary<string, object?>> updates = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, ChangeMove> moves = new(StringComparer.Ordinal);
    private bool closed;

    public Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ThrowIfClosed();
        return database.ReadAsync(reference, stored =>
        {
            // Runs on the store's thread while the body may be calling from the main thread, hence
            // the lock.
            lock (gate) reads.Add(new TrackedRead(reference.Path, stored.Version));
        });
    }

    public void Update(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields, ChangeMove move)
    {
        ArgumentNullException.ThrowIfNull(move);
        // Goes first, so a closed handle or refused fields throw before the move is recorded.
        Update(reference, fields);
        lock (gate) moves[reference.Path] = move;
    }

    public void Update(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var normalized = FieldValues.NormalizeFields(fields);
        lock (gate)
        {
            ThrowIfClosed();
            if (!updates.TryGetValue(reference.Path, out var pending)) updates.Add(reference.Path, pending = new OrderedDictionary<string, object?>(StringComparer.Ordinal));
            // Updates to one document merge into one write: {a:1, b:2} followed by {b:3} commits
            // {a:1, b:3}.
            foreach (var (key, value) in normalized) pending[key] = value;
        }
    }

    /// <summary>Ends the attempt: the handle takes no more calls; what it gathered goes to the commit.</summary>
    public (TrackedRead[] Reads, DocumentWrite[] Writes) Close()
    {
        lock (gate)
        {
            closed = true;
            return (reads.ToArray(), [.. updates.Select(u => new DocumentWrite(u.Key, u.Value, WriteMode.Update)), .. moves.Select(m => MoveLedger.Entry(m.Key, m.Value))]);
        }
    }

    private void ThrowIfClosed()
    {
        // Update calls this with the gate already held; Lock lets the same thread enter again.
        lock (gate)
        {
            if (closed) throw new InvalidOperationException("This transaction handle is no longer valid: its body has finished.");
        }
    }
}
