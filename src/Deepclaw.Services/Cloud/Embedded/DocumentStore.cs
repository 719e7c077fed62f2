using System.Globalization;
using LiteDB;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// The documents in one LiteDB file. Not thread-safe by design: LiteDB transactions belong to the thread
/// that began them, so each call is one synchronous section and the caller lets only one run at a time.
/// Each commit checks the versions of what its transaction read and writes all or nothing; a checkpoint
/// follows, because LiteDB may acknowledge a commit before its pages reach the file, and an acknowledged
/// commit must survive a kill.
/// </summary>
internal sealed class DocumentStore : IDisposable
{
    public const string FileName = "cloud.db";
    public const string CollectionName = "documents";
    private const string VersionKey = "v";
    private const string FieldsKey = "f";
    private const int PageSize = 8192;
    private const int HeaderMarkOffset = 32;
    private const int LastPageIdOffset = 64;
    private const byte FileVersion = 8;
    private static readonly byte[] HeaderMark = "** This is a LiteDB file **"u8.ToArray();

    private readonly LiteDatabase database;
    private readonly ILiteCollection<BsonDocument> documents;

    private DocumentStore(LiteDatabase database)
    {
        this.database = database;
        documents = database.GetCollection(CollectionName);
    }

    /// <summary>
    /// Opens the folder's database file. A file LiteDB cannot read, or whose documents do not decode, is
    /// moved aside (never deleted), <paramref name="report"/> is told where it went, and a fresh file is made.
    /// </summary>
    public static DocumentStore Open(string folder, Action<string> report)
    {
        var path = Path.Combine(folder, FileName);
        // LiteDB quietly starts afresh over a file it cannot make sense of, so the file's shape is checked first.
        var problem = FileShapeProblem(path);
        if (problem == null)
        {
            try
            {
                return OpenChecked(path);
            }
            catch (Exception e) when (e is LiteException or CloudException or InvalidCastException or InvalidOperationException or ArgumentException)
            {
                problem = e.Message;
            }
        }
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var moved = MoveAside(path, stamp);
        MoveAside(LogFilePath(path), stamp);
        report($"The cloud database {path} is damaged ({problem}); it was moved to {moved} and a fresh database was made.");
        return OpenChecked(path);
    }

    public static string LogFilePath(string dataFile) =>
        Path.Combine(Path.GetDirectoryName(dataFile)!, Path.GetFileNameWithoutExtension(dataFile) + "-log" + Path.GetExtension(dataFile));

    public StoredDocument Read(string path)
    {
        var doc = documents.FindById(path);
        return doc == null ? StoredDocument.Missing() : Decode(doc);
    }

    /// <summary>
    /// One request alone: true when committed, false on a conflict; a refused request throws. Nothing is
    /// written unless it commits.
    /// </summary>
    public bool Commit(CommitRequest request)
    {
        var outcome = CommitBatch([request])[0];
        return outcome.Refusal == null ? outcome.Committed : throw outcome.Refusal;
    }

    /// <summary>
    /// Commits the requests in order as one LiteDB transaction and one checkpoint, so writers waiting at the
    /// same moment share the cost of reaching the disk. Each request is checked against the store as the
    /// requests before it left it: one whose reads changed is a conflict, one whose writes cannot apply is
    /// refused; neither writes anything. A store failure throws and writes nothing for any request.
    /// </summary>
    public CommitOutcome[] CommitBatch(IReadOnlyList<CommitRequest> requests)
    {
        var outcomes = new CommitOutcome[requests.Count];
        if (!database.BeginTrans()) throw new InvalidOperationException("A store transaction is already open on this thread.");
        var anyCommitted = false;
        try
        {
            for (var i = 0; i < requests.Count; i++)
            {
                outcomes[i] = Check(requests[i]);
                if (!outcomes[i].Committed) continue;
                foreach (var write in requests[i].Writes) Apply(write);
                anyCommitted = true;
            }
            if (anyCommitted) database.Commit();
            else database.Rollback();
        }
        catch
        {
            database.Rollback();
            throw;
        }
        if (anyCommitted) database.Checkpoint();
        return outcomes;
    }

    public void Dispose() => database.Dispose();

    private static DocumentStore OpenChecked(string path)
    {
        var database = new LiteDatabase(new ConnectionString { Filename = path, Connection = ConnectionType.Direct, Upgrade = false });
        try
        {
            var store = new DocumentStore(database);
            foreach (var doc in store.documents.FindAll()) Decode(doc);
            return store;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Why an existing file is not a whole LiteDB data file (null when it looks whole): its length is whole
    /// pages, its header page carries LiteDB's mark and, unless a log still holds pages to replay, every
    /// page the header counts is present.
    /// </summary>
    private static string? FileShapeProblem(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists || file.Length == 0) return null;
        if (file.Length % PageSize != 0) return $"its length {file.Length} is not a whole number of {PageSize}-byte pages";
        var header = new byte[PageSize];
        using (var stream = file.OpenRead()) stream.ReadExactly(header);
        if (!header.AsSpan(HeaderMarkOffset, HeaderMark.Length).SequenceEqual(HeaderMark) || header[HeaderMarkOffset + HeaderMark.Length] != FileVersion)
            return "its first page is not a LiteDB header";
        var pages = (long)BitConverter.ToUInt32(header, LastPageIdOffset) + 1;
        var log = new FileInfo(LogFilePath(path));
        if ((!log.Exists || log.Length == 0) && file.Length < pages * PageSize)
            return $"it holds {file.Length / PageSize} of its {pages} pages";
        return null;
    }

    private static string MoveAside(string file, string stamp)
    {
        var target = file + ".damaged-" + stamp;
        if (File.Exists(file)) File.Move(file, target);
        return target;
    }

    private long CurrentVersion(string path) => documents.FindById(path) is { } doc ? doc[VersionKey].AsInt64 : 0;

    private CommitOutcome Check(CommitRequest request)
    {
        foreach (var read in request.Reads)
            if (CurrentVersion(read.Path) != read.Version) return CommitOutcome.Conflict;
        foreach (var write in request.Writes)
            if (write.Mode == WriteMode.Update && CurrentVersion(write.Path) == 0)
                return CommitOutcome.Refused(new CloudException($"The document {write.Path} does not exist, so it cannot be updated."));
        return CommitOutcome.Success;
    }

    private void Apply(DocumentWrite write)
    {
        var current = Read(write.Path);
        var fields = write.Mode == WriteMode.Replace ? new OrderedDictionary<string, object?>(StringComparer.Ordinal) : current.Fields;
        foreach (var (key, value) in write.Fields) fields[key] = value;
        documents.Upsert(Encode(write.Path, current.Version + 1, fields));
    }

    private static BsonDocument Encode(string path, long version, OrderedDictionary<string, object?> fields)
    {
        // Fields are kept as [name, value] pairs: LiteDB's documents compare keys without letter case and
        // do not promise an order, and the game relies on both.
        var pairs = new BsonArray();
        foreach (var (key, value) in fields) pairs.Add(new BsonArray(new BsonValue(key), EncodeValue(value)));
        return new BsonDocument { ["_id"] = path, [VersionKey] = version, [FieldsKey] = pairs };
    }

    private static BsonValue EncodeValue(object? value) => value switch
    {
        null => BsonValue.Null,
        long l => new BsonValue(l),
        double d => new BsonValue(d),
        string s => new BsonValue(s),
        bool b => new BsonValue(b),
        List<object?> list => new BsonArray(list.Select(EncodeValue)),
        _ => throw new ArgumentException($"A field cannot hold a value of type {value.GetType().Name}."),
    };

    private static StoredDocument Decode(BsonDocument doc)
    {
        var fields = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var pair in doc[FieldsKey].AsArray)
        {
            var entry = pair.AsArray;
            if (entry.Count != 2 || !entry[0].IsString) throw new CloudException($"The stored document {doc["_id"].AsString} has a malformed field.");
            fields.Add(entry[0].AsString, DecodeValue(entry[1]));
        }
        return new StoredDocument(true, doc[VersionKey].AsInt64, fields);
    }

    private static object? DecodeValue(BsonValue value) => value.Type switch
    {
        BsonType.Null => null,
        BsonType.Int32 or BsonType.Int64 => value.AsInt64,
        BsonType.Double or BsonType.Decimal => value.AsDouble,
        BsonType.String => value.AsString,
        BsonType.Boolean => value.AsBoolean,
        BsonType.Array => value.AsArray.Select(DecodeValue).ToList(),
        _ => throw new CloudException($"A stored field holds a value of the unexpected type {value.Type}."),
    };
}
