using System.Collections.Concurrent;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// The document database in the data folder. Every store call runs in one synchronous section at a time
/// (LiteDB transactions belong to the thread that began them, and its locks do not cover our
/// read-compare-write); every completion and every transaction body runs on the game's main thread.
/// Commits asked for in the same main-thread turn are made together, as one batch.
/// </summary>
public sealed class EmbeddedCloudDatabase : ICloudDatabase, ICloudControl, IDisposable
{
    public const int MaxTransactionAttempts = 5;
    public const string RemoteConfigPath = "Data/All Data";

    /// <summary>The last configuration that passed the schema, put back when the stored one breaks it.</summary>
    public const string LastGoodRemoteConfigPath = "Data/All Data (last good)";

    /// <summary>Where a stored configuration that breaks the schema is kept for the operator to look at.</summary>
    public const string RefusedRemoteConfigPath = "Data/All Data (refused)";

    private readonly SynchronizationContext mainThread;
    private readonly DataFolderLock folderLock;
    private readonly DocumentStore store;
    private readonly Action<string> report;
    private readonly Lock gate = new();
    private readonly ConcurrentQueue<PendingCommit> pendingCommits = new();
    private int batchScheduled;
    private bool disposed;

    private EmbeddedCloudDatabase(SynchronizationContext mainThread, CloudFaults faults, DataFolderLock folderLock, DocumentStore store, Action<string> report)
    {
        this.report = report;
        this.mainThread = mainThread;
        Faults = faults;
        this.folderLock = folderLock;
        this.store = store;
    }

    public CloudFaults Faults { get; }

    /// <summary>
    /// Takes the data folder (a second process gets <see cref="DataFolderInUseException"/>) and opens its
    /// database; <paramref name="report"/> hears about a damaged file that was moved aside.
    /// </summary>
    public static EmbeddedCloudDatabase Open(string dataFolder, SynchronizationContext mainThread, CloudFaults faults, Action<string> report) =>
        Open(dataFolder, mainThread, faults, report, DiskStoreFiles.Instance);

    internal static EmbeddedCloudDatabase Open(string dataFolder, SynchronizationContext mainThread, CloudFaults faults, Action<string> report, IStoreFiles files)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(faults);
        ArgumentNullException.ThrowIfNull(report);
        var folderLock = DataFolderLock.Acquire(dataFolder);
        try
        {
            return new EmbeddedCloudDatabase(mainThread, faults, folderLock, DocumentStore.Open(dataFolder, report, files), report);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    public DocumentReference Document(string path)
    {
        var (collection, id) = DocumentReference.ParsePath(path);
        return new DocumentReference(this, collection, id);
    }

    public CollectionReference Collection(string name) => new(this, CollectionReference.CheckName(name));

    public Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference reference) => ReadAsync(reference, _ => { });

    public Task SetAsync(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        var write = new DocumentWrite(Own(reference).Path, FieldValues.NormalizeFields(fields), WriteMode.Merge);
        return CommitAsync(new CommitRequest([], [write]));
    }

    public Task SetAsync(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields, ChangeMove move)
    {
        var write = new DocumentWrite(Own(reference).Path, FieldValues.NormalizeFields(fields), WriteMode.Merge);
        return CommitAsync(new CommitRequest([], [write, MoveLedger.Entry(write.Path, move)]));
    }

    public Task RunTransactionAsync(Func<ICloudTransaction, Task> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return RunTransactionAsync(async transaction =>
        {
            await body(transaction).ConfigureAwait(false);
            return true;
        });
    }

    public Task<T> RunTransactionAsync<T>(Func<ICloudTransaction, Task<T>> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var completion = new TaskCompletionSource<T>();
        mainThread.Post(_ => Attempt(body, completion, 1), null);
        return completion.Task;
    }

    public OrderedDictionary<string, object?>? ReadDocument(string path)
    {
        var stored = InSection(() => store.Read(Document(path).Path));
        return stored.Exists ? stored.Fields : null;
    }

    /// <summary>The ids of the documents in a collection.</summary>
    internal IReadOnlyList<string> DocumentIds(string collection) => InSection(() => store.DocumentIds(collection));

    public void ImportRemoteConfig(string file) => StoreRemoteConfig(RemoteConfigReader.Read(file, RemoteConfigSchema.Shipped));

    /// <summary>
    /// Creates the remote configuration document from the file when the store has none. A stored document
    /// that breaks the schema (written before it, or by hand) must not stop the game from starting: it is
    /// kept as <see cref="RefusedRemoteConfigPath"/>, the last good document (else the file) takes its
    /// place, and the report says why.
    /// </summary>
    public void EnsureRemoteConfig(string file)
    {
        var schema = RemoteConfigSchema.Shipped;
        var stored = InSection(() => store.Read(RemoteConfigPath));
        if (!stored.Exists)
        {
            ImportRemoteConfig(file);
            return;
        }
        var problems = schema.Problems(stored.Fields);
        if (problems.Count == 0) return;
        var lastGood = InSection(() => store.Read(LastGoodRemoteConfigPath));
        var useLastGood = lastGood.Exists && schema.Problems(lastGood.Fields).Count == 0;
        var good = useLastGood ? lastGood.Fields : RemoteConfigReader.Read(file, schema);
        StoreRemoteConfig(good, new DocumentWrite(RefusedRemoteConfigPath, stored.Fields, WriteMode.Replace));
        var source = useLastGood ? "the last good configuration" : "the shipped configuration " + file;
        report($"The stored configuration (document {RemoteConfigPath}) was refused: {RemoteConfigSchema.Summary(problems)}. It was kept as document {RefusedRemoteConfigPath}, and {source} is used instead.");
    }

    /// <summary>Closes the file and frees the data folder; commits still waiting for their batch fail.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            store.Dispose();
            folderLock.Dispose();
        }
    }

    internal Task<DocumentSnapshot> ReadAsync(DocumentReference reference, Action<StoredDocument> seen)
    {
        var own = Own(reference);
        return InSectionAsync(() =>
        {
            var stored = store.Read(own.Path);
            seen(stored);
            return new DocumentSnapshot(own, stored.Exists, stored.Fields, stored.Version);
        });
    }

    private void Attempt<T>(Func<ICloudTransaction, Task<T>> body, TaskCompletionSource<T> completion, int attempt)
    {
        var transaction = new EmbeddedTransaction(this);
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
        bodyTask.ContinueWith(done =>
        {
            var (reads, writes) = transaction.Close();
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
            var commit = CommitAsync(new CommitRequest(reads, writes));
            commit.ContinueWith(committed =>
            {
                if (!committed.IsCompletedSuccessfully) completion.SetException(committed.Exception!.InnerExceptions);
                else if (committed.Result) completion.SetResult(result);
                else if (attempt < MaxTransactionAttempts) RetryLater(body, completion, attempt + 1);
                else completion.SetException(new TransactionConflictException(
                    $"The transaction gave up after {MaxTransactionAttempts} attempts: the documents it read kept changing before it could commit."));
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Runs the body again after a short random pause that grows with each attempt, so bodies that keep
    /// colliding on one document drift apart instead of meeting again at once.
    /// </summary>
    private void RetryLater<T>(Func<ICloudTransaction, Task<T>> body, TaskCompletionSource<T> completion, int attempt)
    {
        var pause = TimeSpan.FromMilliseconds(Random.Shared.Next(1, 4 << attempt));
        MainThreadCompletion.Announce(mainThread);
        Task.Delay(pause).ContinueWith(_ =>
        {
            mainThread.Post(_ => Attempt(body, completion, attempt), null);
            MainThreadCompletion.Delivered(mainThread);
        }, TaskScheduler.Default);
    }

    /// <summary>Runs store work now, in the store's section, and completes the task on the main thread.</summary>
    private Task<T> InSectionAsync<T>(Func<T> work)
    {
        var completion = new TaskCompletionSource<T>();
        if (!FailedWhileDown(completion)) MainThreadCompletion.Complete(mainThread, completion, () => InSection(work));
        return completion.Task;
    }

    private T InSection<T>(Func<T> work)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return work();
        }
    }

    /// <summary>
    /// Queues the commit for the batch the main thread makes on its next turn (scheduled by the first commit
    /// queued after the previous batch); true when committed, false on a conflict.
    /// </summary>
    private Task<bool> CommitAsync(CommitRequest request)
    {
        var completion = new TaskCompletionSource<bool>();
        if (FailedWhileDown(completion)) return completion.Task;
        pendingCommits.Enqueue(new PendingCommit(request, completion));
        if (Interlocked.Exchange(ref batchScheduled, 1) == 0) mainThread.Post(_ => CommitPending(), null);
        return completion.Task;
    }

    /// <summary>Commits every request waiting now as one batch and posts each outcome.</summary>
    private void CommitPending()
    {
        Volatile.Write(ref batchScheduled, 0);
        var batch = new List<PendingCommit>();
        while (pendingCommits.TryDequeue(out var pending)) batch.Add(pending);
        if (batch.Count == 0) return;
        CommitOutcome[] outcomes;
        try
        {
            outcomes = InSection(() => store.CommitBatch(batch.ConvertAll(pending => pending.Request)));
        }
        catch (CloudException failure)
        {
            foreach (var pending in batch) MainThreadCompletion.Fail(mainThread, pending.Completion, failure);
            return;
        }
        catch (Exception e)
        {
            var failure = new CloudException("The cloud database could not commit: " + e.Message, e);
            foreach (var pending in batch) MainThreadCompletion.Fail(mainThread, pending.Completion, failure);
            return;
        }
        for (var i = 0; i < batch.Count; i++)
        {
            var outcome = outcomes[i];
            MainThreadCompletion.Complete(mainThread, batch[i].Completion, () => outcome.Refusal == null ? outcome.Committed : throw outcome.Refusal);
        }
    }

    /// <summary>Stores a configuration that passed the schema as the document and as the last good one, in one commit.</summary>
    internal void StoreRemoteConfig(OrderedDictionary<string, object?> fields, params DocumentWrite[] also) => InSection(() => store.Commit(new CommitRequest([],
        [.. also, new DocumentWrite(RemoteConfigPath, fields, WriteMode.Replace), new DocumentWrite(LastGoodRemoteConfigPath, fields, WriteMode.Replace)])));

    /// <summary>Fails the task at once while the database is switched off (true), as if the store could not be reached.</summary>
    private bool FailedWhileDown<T>(TaskCompletionSource<T> completion)
    {
        if (Faults.DatabaseDown)
        {
            MainThreadCompletion.Fail(mainThread, completion, new CloudException("The cloud database is unavailable."));
            return true;
        }
        ObjectDisposedException.ThrowIf(disposed, this);
        return false;
    }

    private DocumentReference Own(DocumentReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (!ReferenceEquals(reference.Database, this)) throw new ArgumentException("The reference belongs to another database.", nameof(reference));
        return reference;
    }
}
