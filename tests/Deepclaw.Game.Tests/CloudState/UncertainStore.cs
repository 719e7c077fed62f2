using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>
/// The game's database, where the first transaction commits but its answer is lost on the way back, as when the
/// connection drops right after the commit: the game hears that the outcome is unknown (and so for a later
/// one after <see cref="LoseNextAnswer"/>).
/// </summary>
internal sealed class UncertainStore(ICloudDatabase inner) : ICloudDatabase
{
    public const string Loss = "the answer to the commit was lost.";

    private int answersToLose = 1;

    public DocumentReference Document(string path) => inner.Document(path);

    public CollectionReference Collection(string name) => inner.Collection(name);

    public Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference reference) => inner.GetSnapshotAsync(reference);

    public Task SetAsync(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields) => inner.SetAsync(reference, fields);

    public async Task<T> RunTransactionAsync<T>(Func<ICloudTransaction, Task<T>> body)
    {
        var result = await inner.RunTransactionAsync(body);
        if (answersToLose == 0) return result;
        answersToLose--;
        throw new CommitOutcomeUnknownException(Loss);
    }

    public void LoseNextAnswer() => answersToLose++;

    public Task RunTransactionAsync(Func<ICloudTransaction, Task> body) =>
        RunTransactionAsync(async handle =>
        {
            await body(handle);
            return true;
        });
}
