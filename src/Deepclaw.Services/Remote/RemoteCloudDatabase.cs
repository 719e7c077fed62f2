using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Remote;

/// <summary>
/// The cloud documents kept by the game server. Reads return each document with its version; a transaction's
/// body runs on the main thread against what it read, and its commit is one request that the server applies
/// only while every document read is still at the version read. A conflict runs the body again (up to
/// <see cref="MaxTransactionAttempts"/> attempts in all); a change one of the server's rules refuses fails the
/// transaction, and the log names the rule. Every write carries a request id, so one whose answer was lost
/// is sent again and applied once.
/// </summary>
public sealed class RemoteCloudDatabase : ICloudDatabase, ICloudControl
{
    public const int MaxTransactionAttempts = EmbeddedCloudDatabase.MaxTransactionAttempts;

    private readonly RemoteSession session;
    private readonly SynchronizationContext mainThread;
    private readonly Action<string> report;
    private readonly DocumentCopies copies = new();

    public RemoteCloudDatabase(RemoteSession session, SynchronizationContext mainThread, CloudFaults faults, Action<string> report)
    {
        this.session = session ?? throw new ArgumentNullException(nameof(session));
        this.mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        Faults = faults ?? throw new ArgumentNullException(nameof(faults));
        this.report = report ?? throw new ArgumentNullException(nameof(report));
    }

    public CloudFaults Faults { get; }

    /// <summary>The server's database cannot be switched off from the client: stop the server's PostgreSQL instead.</summary>
    public bool CanSwitchDatabase => false;

    public DocumentReference Document(string path)
    {
        var (collection, id) = DocumentReference.ParsePath(path);
        return new DocumentReference(this, collection, id);
    }

    public CollectionReference Collection(string name) => new(this, CollectionReference.CheckName(name));

    public Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference reference) => ReadAsync(reference, _ => { });

    /// <summary>A write that names no move: the server refuses it (rule "move"); the game names every write.</summary>
    public Task SetAsync(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields) => SetAsync(reference, fields, null);

    public Task SetAsync(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields, ChangeMove? move)
    {
        var own = Own(reference);
        var written = FieldValues.NormalizeFields(fields);
        var requestId = NewRequestId();
        return MainThreadCalls.Run(mainThread, () => MergeAsync(own, written, requestId, move));
    }

    public Task RunTransactionAsync(Func<ICloudTransaction, Task> body) => RunTransactionAsync(body, null);

    public Task<T> RunTransactionAsync<T>(Func<ICloudTransaction, Task<T>> body) => RunTransactionAsync(body, null);

    public Task RunTransactionAsync(Func<ICloudTransaction, Task> body, string? requestId)
    {
        ArgumentNullException.ThrowIfNull(body);
        return RunTransactionAsync(async transaction =>
        {
            await body(transaction).ConfigureAwait(false);
            return true;
        }, requestId);
    }

    /// <summary>
    /// <paramref name="requestId"/> names the logical change (an earned change passes its journal id, the same on
    /// every retry); null makes a fresh one. The first attempt commits under that id and a re-run after a conflict
    /// under the id with its attempt number, so each commit the server saw answers the same when sent again.
    /// </summary>
    public Task<T> RunTransactionAsync<T>(Func<ICloudTransaction, Task<T>> body, string? requestId)
    {
        ArgumentNullException.ThrowIfNull(body);
        var id = string.IsNullOrEmpty(requestId) ? NewRequestId() : requestId;
        var completion = new TaskCompletionSource<T>();
        mainThread.Post(_ => Attempt(body, id, completion, 1), null);
        return completion.Task;
    }

    /// <summary>The document as the server has it now, read off the main thread; null when it does not exist or cannot be read.</summary>
    public OrderedDictionary<string, object?>? ReadDocument(string path)
    {
        try
        {
            var (exists, _, fields) = Task.Run(() => FetchAsync(Document(path))).GetAwaiter().GetResult();
            return exists ? fields : null;
        }
        catch (CloudException e)
        {
            report($"The document {path} could not be read from the game server: {e.Message}");
            return null;
        }
    }

    public void ImportRemoteConfig(string file) =>
        throw new RemoteConfigException($"The configuration is the game server's: import {file} there (the server's import-config command), not into the game.");

    internal Task<DocumentSnapshot> ReadAsync(DocumentReference reference, Action<long> seen)
    {
        var own = Own(reference);
        return MainThreadCalls.Run(mainThread, async () =>
        {
            var (exists, version, fields) = await FetchAsync(own).ConfigureAwait(false);
            seen(version);
            return new DocumentSnapshot(own, exists, fields, version);
        });
    }

    private async Task<(bool Exists, long Version, OrderedDictionary<string, object?> Fields)> FetchAsync(DocumentReference reference)
    {
        var answer = await session.SendAsync(HttpMethod.Get, DocumentAddress(reference), null, repeatable: true).ConfigureAwait(false);
        if (answer.Status == 404)
        {
            copies.Read(reference.Path, 0, new OrderedDictionary<string, object?>(StringComparer.Ordinal));
            return (false, 0, new OrderedDictionary<string, object?>(StringComparer.Ordinal));
        }
        if (!answer.IsSuccess) throw Refusal(answer, "The document " + reference.Path + " could not be read");
        try
        {
            var exists = answer.Body.Value<bool?>("exists") ?? true;
            var version = exists ? answer.Body.Value<long?>("version") ?? 0 : 0;
            var fields = exists ? ServerJson.FromJson(answer.Body["fields"] as JObject) : new OrderedDictionary<string, object?>(StringComparer.Ordinal);
            copies.Read(reference.Path, version, fields);
            return (exists, version, fields);
        }
        catch (FormatException e)
        {
            throw new CloudException($"The game server sent the document {reference.Path} in a form the game cannot read: {e.Message}", e);
        }
    }

    private void Attempt<T>(Func<ICloudTransaction, Task<T>> body, string requestId, TaskCompletionSource<T> completion, int attempt)
    {
        var transaction = new RemoteTransaction(this);
        Task<T> bodyTask;
        try
        {
            bodyTask = body(transaction) ?? throw new InvalidOperationException("A transaction body returned no task.");
        }
        catch (Exception e)
        {
            transaction.Close();
            completion.SetException(e);
            return;
        }
        var attemptId = attempt == 1 ? requestId : requestId + "-" + attempt;
        bodyTask.ContinueWith(done =>
        {
            var (reads, writes, move) = transaction.Close();
            if (!done.IsCompletedSuccessfully)
            {
                mainThread.Post(_ =>
                {
                    if (done.IsCanceled) completion.SetCanceled();
                    else completion.SetException(done.Exception!.InnerExceptions);
                }, null);
                return;
            }
            var result = done.Result;
            if (writes.Length == 0)
            {
                mainThread.Post(_ => completion.SetResult(result), null);
                return;
            }
            MainThreadCalls.Run(mainThread, () => CommitAsync(attemptId, reads, writes, move)).ContinueWith(committed =>
            {
                if (!committed.IsCompletedSuccessfully) completion.SetException(committed.Exception!.InnerExceptions);
                else if (committed.Result) completion.SetResult(result);
                else if (attempt < MaxTransactionAttempts) RetryLater(body, requestId, completion, attempt + 1);
                else completion.SetException(new TransactionConflictException(
                    $"The transaction gave up after {MaxTransactionAttempts} attempts: the documents it read kept changing before it could commit."));
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>True when committed, false when a document read had moved on (409); no answer at all is an unknown outcome.</summary>
    private async Task<bool> CommitAsync(string requestId, KeyValuePair<string, long>[] reads, KeyValuePair<string, OrderedDictionary<string, object?>>[] writes, ChangeMove? move)
    {
        var body = new JObject
        {
            ["requestId"] = requestId,
            ["reads"] = new JArray(reads.Select(r => new JObject { ["path"] = r.Key, ["version"] = r.Value })),
            ["writes"] = new JArray(writes.Select(w => new JObject { ["path"] = w.Key, ["fields"] = ServerJson.ToJson(w.Value) })),
        };
        if (move != null) body["move"] = MoveJson(move);
        ServerAnswer answer;
        try
        {
            answer = await session.SendAsync(HttpMethod.Post, "v1/transactions", body, repeatable: true).ConfigureAwait(false);
        }
        catch (ServerUnreachableException e)
        {
            // The server may have committed and lost only the answer: the game reads its copy again before the next change.
            throw new CommitOutcomeUnknownException($"The transaction {requestId} may or may not have been committed: {e.Message}", e);
        }
        if (answer.Status == 409) return false;
        if (!answer.IsSuccess) throw Refusal(answer, "The transaction " + requestId + " was not committed");
        foreach (var (path, fields) in writes)
        {
            var read = reads.FirstOrDefault(r => r.Key == path);
            if (read.Key is not null && answer.Body["versions"]?[path]?.Type == JTokenType.Integer)
                copies.Committed(path, read.Value, answer.Body["versions"]![path]!.Value<long>(), fields);
        }
        return true;
    }

    /// <summary>
    /// A merge is made on the last copy the game read of the document (or on one read now, when it read none):
    /// the server takes it only while the document is still at that copy's version. When another device moved
    /// the document meanwhile, the merge is sent again on the new version if that change left every field the
    /// merge writes as the copy had it, so none of it is undone; otherwise the merge fails as a conflict and
    /// the game reads the document again before it writes.
    /// </summary>
    private async Task<bool> MergeAsync(DocumentReference reference, OrderedDictionary<string, object?> written, string requestId, ChangeMove? move)
    {
        var copy = copies.Of(reference.Path) ?? await FetchCopyAsync(reference).ConfigureAwait(false);
        for (var attempt = 1; ; attempt++)
        {
            var body = new JObject
            {
                ["requestId"] = attempt == 1 ? requestId : requestId + "-" + attempt,
                ["version"] = copy.Version,
                ["fields"] = ServerJson.ToJson(written),
            };
            if (move != null) body["move"] = MoveJson(move);
            var answer = await session.SendAsync(HttpMethod.Patch, DocumentAddress(reference), body, repeatable: true).ConfigureAwait(false);
            if (answer.IsSuccess)
            {
                copies.Committed(reference.Path, copy.Version, answer.Body.Value<long?>("version") ?? copy.Version + 1, written);
                return true;
            }
            if (answer.Status != 409) throw Refusal(answer, "The document " + reference.Path + " was not written");
            var now = await FetchCopyAsync(reference).ConfigureAwait(false);
            var untouched = written.All(pair => FieldValues.Same(copy.Fields.GetValueOrDefault(pair.Key), now.Fields.GetValueOrDefault(pair.Key)));
            if (!untouched || attempt == MaxTransactionAttempts)
                throw new TransactionConflictException($"The document {reference.Path} was not written: another device changed it since the game read it.");
            copy = now;
        }
    }

    private async Task<DocumentCopy> FetchCopyAsync(DocumentReference reference)
    {
        var (_, version, fields) = await FetchAsync(reference).ConfigureAwait(false);
        return new DocumentCopy(version, fields);
    }

    /// <summary>Runs the body again after a short random pause, so bodies that keep colliding drift apart.</summary>
    private void RetryLater<T>(Func<ICloudTransaction, Task<T>> body, string requestId, TaskCompletionSource<T> completion, int attempt)
    {
        var pause = TimeSpan.FromMilliseconds(Random.Shared.Next(1, Math.Max(2, (int)session.Http.Options.ConflictPause.TotalMilliseconds)));
        MainThreadCompletion.Announce(mainThread);
        Task.Delay(pause).ContinueWith(_ =>
        {
            mainThread.Post(_ => Attempt(body, requestId, completion, attempt), null);
            MainThreadCompletion.Delivered(mainThread);
        }, TaskScheduler.Default);
    }

    /// <summary>The failure for an answer that is not a success; a refused rule is also reported with its name.</summary>
    private CloudException Refusal(ServerAnswer answer, string what)
    {
        if (answer.Status != 422) return new CloudException($"{what}: the game server answered {answer.ErrorText}.");
        var rule = answer.Rule ?? "unnamed";
        report($"{what}: the game server's rule \"{rule}\" refused the change ({answer.ErrorText}).");
        return new RuleRefusedException($"{what}: the game server's rule \"{rule}\" refused the change.", rule, answer.Body.Value<string>("error"));
    }

    /// <summary>The move as the server reads it: its name, then its evidence as members of the same object.</summary>
    private static JObject MoveJson(ChangeMove move)
    {
        var json = ServerJson.ToJson(move.Evidence);
        json.AddFirst(new JProperty("name", move.Name));
        return json;
    }

    private static string DocumentAddress(DocumentReference reference) =>
        "v1/documents/" + Uri.EscapeDataString(reference.Collection) + "/" + Uri.EscapeDataString(reference.Id);

    private static string NewRequestId() => Guid.NewGuid().ToString("N");

    private DocumentReference Own(DocumentReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (!ReferenceEquals(reference.Database, this)) throw new ArgumentException("The reference belongs to another database.", nameof(reference));
        return reference;
    }
}
