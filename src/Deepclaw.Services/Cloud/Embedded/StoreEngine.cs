using LiteDB;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// One opening of the database file: LiteDB over streams the store owns. Once a call through it has
/// failed, its view of the file is not trusted any more: closing it first cuts its streams, so nothing it
/// still holds in memory can reach the file.
/// </summary>
internal sealed class StoreEngine : IDisposable
{
    /// <summary>
    /// Engines closed after a failure stay reachable: LiteDB leaves the failed transaction undisposed, and
    /// its finalizer throws on the finalizer thread, which would end the process. A failure is rare, so
    /// the few engines kept cost little.
    /// </summary>
    private static readonly List<LiteDatabase> Parked = [];

    private readonly Stream data;
    private readonly Stream log;
    private readonly LiteDatabase database;
    private bool faulted;

    private StoreEngine(Stream data, Stream log, LiteDatabase database)
    {
        this.data = data;
        this.log = log;
        this.database = database;
        Documents = database.GetCollection(DocumentStore.CollectionName);
    }

    public ILiteCollection<BsonDocument> Documents { get; }

    /// <summary>Opens the file and its log and decodes every document, so a file that does not decode is found now.</summary>
    public static StoreEngine Open(string path, IStoreFiles files)
    {
        var data = files.Open(path);
        Stream? log = null;
        LiteDatabase? database = null;
        try
        {
            log = files.Open(DocumentStore.LogFilePath(path));
            database = new LiteDatabase(data, logStream: log);
            var engine = new StoreEngine(data, log, database);
            foreach (var doc in engine.Documents.FindAll()) DocumentStore.Decode(doc);
            return engine;
        }
        catch
        {
            log?.Dispose();
            data.Dispose();
            try
            {
                database?.Dispose();
            }
            catch (Exception e) when (e is IOException or LiteException or ObjectDisposedException)
            {
                // The file already failed to open; the first failure is the one to report.
            }
            throw;
        }
    }

    public StoredDocument Read(string path) => Guarded(() => Documents.FindById(path) is { } doc ? DocumentStore.Decode(doc) : StoredDocument.Missing());

    public List<string> PathsUnder(string prefix) =>
        Guarded(() => Documents.Find(Query.StartsWith("_id", prefix)).Select(doc => doc["_id"].AsString).ToList());

    public long Version(string path) => Guarded(() => Documents.FindById(path) is { } doc ? doc[DocumentStore.VersionKey].AsInt64 : 0);

    /// <summary>
    /// Runs the work in one LiteDB transaction: committed and checkpointed when it returns true, rolled back
    /// when it returns false or throws.
    /// </summary>
    public void Batch(Func<bool> work) => Guarded(() =>
    {
        if (!database.BeginTrans()) throw new InvalidOperationException("A store transaction is already open on this thread.");
        bool commit;
        try
        {
            commit = work();
        }
        catch
        {
            database.Rollback();
            throw;
        }
        if (!commit)
        {
            database.Rollback();
            return false;
        }
        database.Commit();
        database.Checkpoint();
        return true;
    });

    public void Checkpoint() => Guarded(database.Checkpoint);

    public void Dispose()
    {
        if (faulted)
        {
            lock (Parked) Parked.Add(database);
            data.Dispose();
            log.Dispose();
        }
        try
        {
            database.Dispose();
        }
        catch (Exception e) when (faulted && e is IOException or LiteException or ObjectDisposedException)
        {
            // Its streams were cut on purpose: whatever it meant to write is not wanted.
        }
        data.Dispose();
        log.Dispose();
    }

    private T Guarded<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is IOException or LiteException or ObjectDisposedException or UnauthorizedAccessException)
        {
            faulted = true;
            throw;
        }
    }

    private void Guarded(Action work) => Guarded(() =>
    {
        work();
        return true;
    });
}
