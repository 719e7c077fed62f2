using System.Collections.Concurrent;
using Deepclaw.Engine.Platform;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// The document database in the data folder. Every store call runs on the store's own thread, one at a time
/// (LiteDB transactions belong to the thread that began them, and its locks do not cover our
/// read-compare-write); every completion and every transaction body runs on the game's main thread.
/// Commits asked for in the same main-thread turn are made together, as one batch. The main thread never
/// waits on the disk for longer than <see cref="AnswerBound"/>: a store call that takes longer fails, and so
/// does every later one, since the store's thread is still held up.
/// </summary>
public sealed class EmbeddedCloudDatabase : ICloudDatabase, ICloudControl, IDisposable
{
    public const int MaxTransactionAttempts = 5;
    public const string RemoteConfigPath = "Data/All Data";

    /// <summary>The last configuration that passed the schema, put back when the stored one breaks it.</summary>
    public const string LastGoodRemoteConfigPath = "Data/All Data (last good)";

    /// <summary>Where a stored configuration that breaks the schema is kept for the operator to look at.</summary>
    public const string RefusedRemoteConfigPath = "Data/All Data (refused)";

    /// <summary>The longest a store call may take; a healthy disk answers in milliseconds.</summary>
    public static readonly TimeSpan AnswerBound = TimeSpan.FromSeconds(10);

    private readonly SynchronizationContext mainThread;
    private readonly DataFolderLock folderLock;
    private readonly DocumentStore store;
    private readonly Action<string> report;
    private readonly Lock gate = new();
    private readonly ConcurrentQueue<PendingCommit> pendingCommits = new();
    private readonly StoreWorker worker;
    private readonly string dataFolder;
    private int batchScheduled;
    private bool disposed;
    private volatile CloudException? stuck;

    private EmbeddedCloudDatabase(SynchronizationContext mainThread, CloudFaults faults, DataFolderLock folderLock, DocumentStore store, Action<string> report,
        StoreWorker worker, string dataFolder)
    {
        this.worker = worker;
        this.dataFolder = dataFolder;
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
        var worker = new StoreWorker();
        try
        {
            // Opened on the store's thread, where every later call runs too.
            var opening = worker.Run(() => DocumentStore.Open(dataFolder, report, files));
            if (!Finished(opening)) throw new CloudException(NoAnswer("open", dataFolder));
            return new EmbeddedCloudDatabase(mainThread, faults, folderLock, opening.GetAwaiter().GetResult(), report, worker, dataFolder);
        }
        catch
        {
            worker.Dispose();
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

    /// <summary>The document as stored now; null when it does not exist or the store cannot read it.</summary>
    public OrderedDictionary<string, object?>? ReadDocument(string path)
    {
        try
        {
            var stored = InSection(() => store.Read(Document(path).Path));
            return stored.Exists ? stored.Fields : null;
        }
        catch (CloudException)
        {
            return null;
        }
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
        if (disposed) return;
        // A store held up on the disk cannot close its file; the process lets go of it when it ends.
        if (stuck == null)
        {
            var closing = worker.Run(() =>
            {
                lock (gate) store.Dispose();
                return true;
            });
            Finished(closing);
        }
        disposed = true;
        worker.Dispose();
        folderLock.Dispose();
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

    /// <summary>Runs store work on the store's thread and completes the task on the main thread, within <see cref="AnswerBound"/>.</summary>
    private Task<T> InSectionAsync<T>(Func<T> work)
    {
        var completion = new TaskCompletionSource<T>();
        if (FailedWhileDown(completion)) return completion.Task;
        if (stuck is { } failure)
        {
            MainThreadCompletion.Fail(mainThread, completion, failure);
            return completion.Task;
        }
        MainThreadCompletion.Announce(mainThread);
        var running = worker.Run(() => Locked(work));
        Task.WhenAny(running, Task.Delay(AnswerBound)).ContinueWith(_ =>
        {
            if (running.IsCompleted) MainThreadCompletion.Complete(mainThread, completion, () => running.GetAwaiter().GetResult());
            else MainThreadCompletion.Fail(mainThread, completion, Stuck());
            MainThreadCompletion.Delivered(mainThread);
        }, TaskScheduler.Default);
        return completion.Task;
    }

    /// <summary>Runs store work on the store's thread and waits for it, at most <see cref="AnswerBound"/>.</summary>
    private T InSection<T>(Func<T> work)
    {
        if (worker.OnWorker) return Locked(work);
        if (stuck is { } failure) throw failure;
        var running = worker.Run(() => Locked(work));
        if (!Finished(running)) throw Stuck();
        return running.GetAwaiter().GetResult();
    }

    private T Locked<T>(Func<T> work)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return work();
        }
    }

    /// <summary>Waits for the work at most <see cref="AnswerBound"/>; true when it ended (well or not).</summary>
    private static bool Finished(Task work)
    {
        try
        {
            return work.Wait(AnswerBound);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <summary>The store's thread is held up: this and every later call fail, so nothing more queues behind it.</summary>
    private CloudException Stuck()
    {
        var text = NoAnswer("write", dataFolder);
        var failure = DiskSpace.IsFull(dataFolder) ? new DiskFullException(text + " The disk is full.") : new CloudException(text);
        stuck ??= failure;
        return stuck;
    }

    private static string NoAnswer(string what, string folder) =>
        $"The cloud database in {folder} did not {what} within {AnswerBound.TotalSeconds} s, so the game goes on without it until it is started again.";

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
        Task<CommitOutcome[]> committing;
        try
        {
            committing = InSectionAsync(() => store.CommitBatch(batch.ConvertAll(pending => pending.Request)));
        }
        catch (ObjectDisposedException e)
        {
            foreach (var pending in batch) MainThreadCompletion.Fail(mainThread, pending.Completion, CommitFailure(e));
            return;
        }
        committing.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully)
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    var outcome = done.Result[i];
                    MainThreadCompletion.Complete(mainThread, batch[i].Completion, () => outcome.Refusal == null ? outcome.Committed : throw outcome.Refusal);
                }
                return;
            }
            var failure = CommitFailure(done.Exception!.GetBaseException());
            foreach (var pending in batch) MainThreadCompletion.Fail(mainThread, pending.Completion, failure);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// What a failed commit tells the game: a full disk says so; a store that stopped answering may
    /// have kept the commit or not.
    /// </summary>
    private CloudException CommitFailure(Exception e)
    {
        if (ReferenceEquals(e, stuck)) return new CommitOutcomeUnknownException(e.Message, e);
        // The database engine may report a full disk as a page it could not read back: the space left on the disk tells.
        if (e is not (DiskFullException or CommitOutcomeUnknownException) && (DiskSpace.IsFull(e) || DiskSpace.IsFull(dataFolder)))
            return new DiskFullException("The cloud database could not write the change: the disk is full.", e);
        return e as CloudException ?? new CloudException("The cloud database could not commit: " + e.Message, e);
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
