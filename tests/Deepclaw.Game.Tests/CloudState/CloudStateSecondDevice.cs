/*
 * Wraps a cloud database so that a test can force transaction conflicts at a known point. Calls
 * outside transactions go straight to the inner database; a transaction body gets a Handle around
 * the real one, which slips the other device's write in between the body's read and its commit.
 * The counts live on the device and not on the handle, because each run of the body gets a new
 * Handle.
 */
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>
/// The game's database, with a second device of the same player that writes the player document right after
/// the first reads a transaction makes through its handle (one by default), so those commits meet a conflict.
/// </summary>
internal sealed class CloudStateSecondDevice(ICloudDatabase inner, KeyValuePair<string, object?> otherWrite, int writes = 1) : ICloudDatabase
{
    private int written;

    private KeyValuePair<string, object?> OtherWrite { get; } = otherWrite;

    /// <summary>
    /// Adds up over repeated runs of a body, so a value above the body's own number of reads shows
    /// that it ran again.
    /// </summary>
    public int TransactionReads { get; private set; }

    public bool Wrote { get; private set; }

    private int Writes { get; } = writes;

    public DocumentReference Document(string path) => inner.Document(path);

    public CollectionReference Collection(string name) => inner.Collection(name);

    public Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference reference) => inner.GetSnapshotAsync(reference);

    public Task SetAsync(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields) => inner.SetAsync(reference, fields);

    public Task<T> RunTransactionAsync<T>(Func<ICloudTransaction, Task<T>> body) =>
        inner.RunTransactionAsync(handle => body(new Handle(this, handle)));

    public Task RunTransactionAsync(Func<ICloudTransaction, Task> body) =>
        inner.RunTransactionAsync(handle => body(new Handle(this, handle)));

    private sealed class Handle(CloudStateSecondDevice device, ICloudTransaction inner) : ICloudTransaction
    {
        public async Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference reference)
        {
            // The snapshot is taken before the other write, so the body goes on with a state that
            // is already out of date.
            var snapshot = await inner.GetSnapshotAsync(reference);
            device.TransactionReads++;
            if (device.written < device.Writes)
            {
                // Counted before the await and kept across runs: with one write, the first run
                // meets the conflict and a second run reads undisturbed.
                device.written++;
                device.Wrote = true;
                // Goes through the database and not the transaction, and is awaited so that it is
                // done before the body can go on to its commit.
                await device.SetAsync(reference, [device.OtherWrite]);
            }
            return snapshot;
        }

        public void Update(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields) => inner.Update(reference, fields);
    }
}
