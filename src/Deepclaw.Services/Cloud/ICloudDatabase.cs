namespace Deepclaw.Services.Cloud;

/// <summary>
/// The cloud document database. Every task completes on the game's main thread; failures fault the task
/// with a <see cref="CloudException"/>. Field values are stored as 64-bit integers, doubles, texts,
/// booleans, null or lists of those; other integer and floating types are widened when written.
/// </summary>
public interface ICloudDatabase
{
    /// <summary>A reference by path "collection/document".</summary>
    DocumentReference Document(string path);

    CollectionReference Collection(string name);

    Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference reference);

    /// <summary>Writes every given field, creating the document if needed; fields not given stay as they are.</summary>
    Task SetAsync(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields);

    /// <summary>The same, naming the move the write is (a new player's defaults, a write-back); a store that does not judge moves ignores it.</summary>
    Task SetAsync(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields, ChangeMove move) => SetAsync(reference, fields);

    /// <summary>
    /// Runs the body on the main thread and commits its updates atomically. Reads made through the handle
    /// are checked at commit: if a document read has changed meanwhile, the body runs again (a few times,
    /// then the task faults with a <see cref="TransactionConflictException"/>). A body that throws writes nothing.
    /// </summary>
    Task<T> RunTransactionAsync<T>(Func<ICloudTransaction, Task<T>> body);

    Task RunTransactionAsync(Func<ICloudTransaction, Task> body);

    /// <summary>
    /// The same, for one logical change named by <paramref name="requestId"/> (null: a fresh one): a backend
    /// that remembers request ids answers a repeated id with the first outcome. A store that cannot tell
    /// ignores it; the game's own record of applied changes then keeps a repeat from applying twice.
    /// </summary>
    Task<T> RunTransactionAsync<T>(Func<ICloudTransaction, Task<T>> body, string? requestId) => RunTransactionAsync(body);

    Task RunTransactionAsync(Func<ICloudTransaction, Task> body, string? requestId) => RunTransactionAsync(body);
}
