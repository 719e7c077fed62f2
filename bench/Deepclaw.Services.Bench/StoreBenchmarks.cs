/*
 * Measures four cases in two groups, each with its own setup and cleanup. The guarded pair opens
 * the store in a fresh temporary folder, seeds one document per writer and drives transactions
 * through BenchMainThread.Run, which runs posted callbacks on the benchmark's thread until the
 * task ends. The bare pair opens LiteDB directly on the same file and collection names and updates
 * one document. Both groups share the folder field and the Dispose path.
 */
using BenchmarkDotNet.Attributes;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;
using LiteDB;

namespace Deepclaw.Services.Bench;

/// <summary>
/// Guarded read-compare-write transactions (read through the handle, compare with the value this writer
/// last wrote, update) against a bare LiteDB update of one document in the same kind of file, the ceiling.
/// Each transaction is acknowledged only once it would survive a kill; the bare update is measured as
/// LiteDB acknowledges it and with the checkpoint that gives it the same promise.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 20)]
[MedianColumn]
[OperationsPerSecond]
public class StoreBenchmarks : IDisposable
{
    /// <summary>
    /// Must stay a constant because an attribute uses it: BenchmarkDotNet divides a batch's time by
    /// it, so 8 transactions in 4 ms report as 0.5 ms each.
    /// </summary>
    public const int Writers = 8;

    /// <summary>
    /// The last value each writer wrote, by writer index; its zeros match the TotalCurrency of 0
    /// that OpenStore seeds.
    /// </summary>
    private readonly long[] expected = new long[Writers];
    private string folder = "";
    private BenchMainThread? mainThread;
    private EmbeddedCloudDatabase? database;
    private DocumentReference[] documents = [];
    private LiteDatabase? bare;
    private ILiteCollection<BsonDocument>? bareDocuments;
    private long bareCount;

    [GlobalSetup(Targets = [nameof(GuardedTransaction), nameof(GuardedTransactionsOnEightDocuments)])]
    public void OpenStore()
    {
        folder = FreshFolder();
        mainThread = new BenchMainThread();
        database = EmbeddedCloudDatabase.Open(folder, mainThread, new CloudFaults(), Console.Error.WriteLine);
        documents = [.. Enumerable.Range(0, Writers).Select(i => database.Document("GameData/writer" + i))];
        // ContinueWith turns the plain task into the Task<T> that Run takes. It runs synchronously
        // so the result is complete before Run checks again; otherwise Run could block on an empty
        // queue.
        mainThread.Run(Task.WhenAll(documents.Select(d => d.SetAsync([new("TotalCurrency", 0L), new("HeightLevel", 50L), new("SmashLevel", 5L)])))
            .ContinueWith(_ => true, TaskContinuationOptions.ExecuteSynchronously));
    }

    [GlobalCleanup(Targets = [nameof(GuardedTransaction), nameof(GuardedTransactionsOnEightDocuments)])]
    public void CloseStore()
    {
        // Closes the database before its folder is deleted, as an open file can block the
        // deletion.
        Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [GlobalSetup(Targets = [nameof(BareUpdate), nameof(BareUpdateCheckpointed)])]
    public void OpenBare()
    {
        folder = FreshFolder();
        bare = new LiteDatabase(new ConnectionString { Filename = Path.Combine(folder, DocumentStore.FileName), Connection = ConnectionType.Direct });
        bareDocuments = bare.GetCollection(DocumentStore.CollectionName);
        bareDocuments.Upsert(BareDocument());
        // Moves the seeded document from LiteDB's log into the data file before measuring starts.
        bare.Checkpoint();
    }

    [GlobalCleanup(Targets = [nameof(BareUpdate), nameof(BareUpdateCheckpointed)])]
    public void CloseBare()
    {
        Dispose();
        Directory.Delete(folder, recursive: true);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        // The database goes before the thread it was opened with, since posting to a disposed
        // queue throws. Nulling the fields makes a second call harmless.
        database?.Dispose();
        database = null;
        mainThread?.Dispose();
        mainThread = null;
        bare?.Dispose();
        bare = null;
    }

    [Benchmark(Description = "guarded transaction, one writer")]
    public long GuardedTransaction() => mainThread!.Run(Guarded(0));

    /// <summary>
    /// Starts all eight transactions before waiting, each on its own document.
    /// </summary>
    [Benchmark(Description = "guarded transactions, 8 writers on 8 documents", OperationsPerInvoke = Writers)]
    public long[] GuardedTransactionsOnEightDocuments() => mainThread!.Run(Task.WhenAll(Enumerable.Range(0, Writers).Select(Guarded)));

    [Benchmark(Baseline = true, Description = "bare LiteDB update")]
    public bool BareUpdate() => bareDocuments!.Update(BareDocument());

    [Benchmark(Description = "bare LiteDB update + checkpoint")]
    public bool BareUpdateCheckpointed()
    {
        var updated = bareDocuments!.Update(BareDocument());
        bare!.Checkpoint();
        return updated;
    }

    private Task<long> Guarded(int writer) => database!.RunTransactionAsync(async transaction =>
    {
        var doc = documents[writer];
        var coins = (await transaction.GetSnapshotAsync(doc)).GetValue<long>("TotalCurrency");
        // After two transactions a writer expects 2, reads 2 and writes 3; any other reading stops
        // the benchmark.
        if (coins != expected[writer]) throw new InvalidOperationException($"Writer {writer} expected {expected[writer]} coins and found {coins}.");
        expected[writer] = coins + 1;
        transaction.Update(doc, [new("TotalCurrency", coins + 1)]);
        return coins + 1;
    });

    private BsonDocument BareDocument()
    {
        // A new count makes each update change the document, while the fixed _id keeps it aimed at
        // the one OpenBare inserted.
        bareCount++;
        var fields = new BsonArray(
            new BsonArray(new BsonValue("TotalCurrency"), new BsonValue(bareCount)),
            new BsonArray(new BsonValue("HeightLevel"), new BsonValue(50L)),
            new BsonArray(new BsonValue("SmashLevel"), new BsonValue(5L)));
        return new BsonDocument { ["_id"] = "GameData/writer0", ["v"] = bareCount, ["f"] = fields };
    }

    private static string FreshFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "deepclaw-store-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
