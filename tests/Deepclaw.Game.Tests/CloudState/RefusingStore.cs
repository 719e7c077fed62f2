using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>The game's database behind a rule that refuses every transaction while <see cref="Refusing"/> is set, as a game server does.</summary>
internal sealed class RefusingStore(ICloudDatabase inner) : ICloudDatabase
{
    public const string Refusal = "the game server's rule \"gift-value\" refused the change.";

    public bool Refusing { get; set; } = true;

    public int Refused { get; private set; }

    /// <summary>The store's own words for its refusals.</summary>
    public string? Reason { get; set; }

    public DocumentReference Document(string path) => inner.Document(path);

    public CollectionReference Collection(string name) => inner.Collection(name);

    public Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference reference) => inner.GetSnapshotAsync(reference);

    public Task SetAsync(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields) => inner.SetAsync(reference, fields);

    public Task<T> RunTransactionAsync<T>(Func<ICloudTransaction, Task<T>> body)
    {
        if (!Refusing) return inner.RunTransactionAsync(body);
        Refused++;
        return Task.FromException<T>(new ChangeRefusedException(Refusal, Reason));
    }

    public Task RunTransactionAsync(Func<ICloudTransaction, Task> body) =>
        RunTransactionAsync(async handle =>
        {
            await body(handle);
            return true;
        });
}
