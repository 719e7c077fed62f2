using Deepclaw.Engine.Platform;
using LiteDB;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// The documents in one LiteDB file. Not thread-safe by design: LiteDB transactions belong to the thread
/// that began them, so each call is one synchronous section and the caller lets only one run at a time.
/// Each commit checks the versions of what its transaction read and writes all or nothing; a checkpoint
/// follows, because LiteDB may acknowledge a commit before its pages reach the file, and an acknowledged
/// commit must survive a kill. After any failure of the files the engine's view is not trusted: it is
/// closed, and the next call opens the file again.
/// </summary>
internal sealed class DocumentStore : IDisposable
{
    public const string FileName = "cloud.db";
    public const string CollectionName = "documents";
    internal const string VersionKey = "v";
    private const string FieldsKey = "f";
    private const int PageSize = 8192;
    private const int HeaderMarkOffset = 32;
    private const int LastPageIdOffset = 64;
    private const int PageTypeOffset = 4;
    private const int ConfirmedOffset = 18;
    private const byte LastPageType = 4;
    private const byte FileVersion = 8;
    private static readonly byte[] HeaderMark = "** This is a LiteDB file **"u8.ToArray();

    private readonly string path;
    private readonly IStoreFiles files;
    private StoreEngine? engine;

    private DocumentStore(string path, IStoreFiles files, StoreEngine engine)
    {
        this.path = path;
        this.files = files;
        this.engine = engine;
    }

    /// <summary>
    /// Opens the folder's database file. A file LiteDB cannot read, or whose documents do not decode, is
    /// moved aside (never deleted), the documents LiteDB can still read from a copy of it go into a fresh
    /// file, and <paramref name="report"/> is told where the file went and what was kept.
    /// </summary>
    public static DocumentStore Open(string folder, Action<string> report, IStoreFiles files)
    {
        var path = Path.Combine(folder, FileName);
        var log = LogFilePath(path);
        var logProblem = LogShapeProblem(log);
        if (logProblem != null)
            report($"The cloud database's log {log} is damaged ({logProblem}); it was moved to {DataFiles.MoveAside(log)} and the database was opened without it.");
        TrimTornPage(path, report);
        // LiteDB quietly starts afresh over a file it cannot make sense of, so the file's shape is checked first.
        var problem = FileShapeProblem(path) ?? EmptyProblem(path);
        if (problem == null)
        {
            try
            {
                return new DocumentStore(path, files, StoreEngine.Open(path, files));
            }
            catch (Exception e) when (e is LiteException or CloudException or InvalidCastException or InvalidOperationException or ArgumentException)
            {
                problem = e.Message;
            }
        }
        // What LiteDB can still read is kept; only a file with LiteDB's header has anything to read.
        var copy = File.Exists(path) && ReadHeader(Target(path)) != null ? StoreSalvage.Copy(path) : null;
        var moved = DataFiles.MoveAside(path);
        var logMoved = DataFiles.MoveAside(log);
        var logNote = logMoved == null ? "" : $" (its log to {logMoved})";
        var fresh = new DocumentStore(path, files, StoreEngine.Open(path, files));
        var kept = copy == null ? null : fresh.Restore(StoreSalvage.Recover(copy));
        report($"The cloud database {path} is damaged ({problem}); it was moved to {moved}{logNote}. {kept ?? "A fresh database was made: the player starts again."}");
        return fresh;
    }

    /// <summary>Writes the salvaged documents into this (fresh) store in one commit, with their versions; says what was kept.</summary>
    private string Restore(SalvagedDocuments salvaged)
    {
        if (salvaged.Documents.Count == 0)
        {
            var why = salvaged.Failure == null ? "" : $" ({salvaged.Failure})";
            return $"Nothing could be read back from it{why}, so a fresh database was made: the player starts again.";
        }
        var open = Engine();
        open.Batch(() =>
        {
            foreach (var doc in salvaged.Documents) open.Documents.Upsert(doc);
            return true;
        });
        var unreadable = salvaged.Unreadable == 0 ? "" : $"; {salvaged.Unreadable} part(s) of it could not be read";
        return $"{salvaged.Documents.Count} document(s) were read back from it into a fresh database{unreadable}.";
    }

    public static string LogFilePath(string dataFile) =>
        Path.Combine(Path.GetDirectoryName(dataFile)!, Path.GetFileNameWithoutExtension(dataFile) + "-log" + Path.GetExtension(dataFile));

    public StoredDocument Read(string documentPath) => Reading(open => open.Read(documentPath));

    public IReadOnlyList<string> DocumentIds(string collection) =>
        Reading(open => open.PathsUnder(collection + "/").ConvertAll(p => p[(collection.Length + 1)..]));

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
    /// refused; neither writes anything. When the files fail on the way, the file is opened again and read:
    /// a batch found there whole is committed, one not found throws <see cref="CloudException"/>, and one
    /// that cannot be read back throws <see cref="CommitOutcomeUnknownException"/>.
    /// </summary>
    public CommitOutcome[] CommitBatch(IReadOnlyList<CommitRequest> requests)
    {
        var open = Engine();
        var outcomes = new CommitOutcome[requests.Count];
        var written = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            open.Batch(() =>
            {
                for (var i = 0; i < requests.Count; i++)
                {
                    outcomes[i] = Check(open, requests[i]);
                    if (!outcomes[i].Committed) continue;
                    foreach (var write in requests[i].Writes) written[write.Path] = Apply(open, write);
                }
                return written.Count > 0;
            });
            return outcomes;
        }
        catch (Exception e) when (e is not ArgumentException)
        {
            return WhatLanded(written, e) ? outcomes : throw new CloudException("The cloud database could not write the change: " + e.Message, e);
        }
    }

    public void Dispose() => Close();

    /// <summary>
    /// After a failed commit: opens the file again, brings its log into it, and tells whether every written
    /// document carries the version the commit gave it (LiteDB keeps a transaction all or nothing).
    /// </summary>
    private bool WhatLanded(Dictionary<string, long> written, Exception failure)
    {
        Close();
        if (written.Count == 0) return false;
        try
        {
            var reopened = Engine();
            reopened.Checkpoint();
            return written.All(w => reopened.Read(w.Key).Version == w.Value);
        }
        catch (Exception e) when (e is IOException or LiteException or CloudException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Close();
            throw new CommitOutcomeUnknownException(
                $"The cloud database failed while committing ({failure.Message}) and could not be read back ({e.Message}); the change may or may not have been kept.", failure);
        }
    }

    /// <summary>Reads through the engine; a failure of the files closes it, so the next call opens the file again.</summary>
    private T Reading<T>(Func<StoreEngine, T> read)
    {
        var open = Engine();
        try
        {
            return read(open);
        }
        catch (Exception e) when (e is IOException or LiteException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Close();
            throw new CloudException("The cloud database could not be read: " + e.Message, e);
        }
    }

    private StoreEngine Engine()
    {
        if (engine != null) return engine;
        try
        {
            return engine = StoreEngine.Open(path, files);
        }
        catch (Exception e) when (e is IOException or LiteException or UnauthorizedAccessException)
        {
            throw new CloudException("The cloud database could not be opened again: " + e.Message, e);
        }
    }

    private void Close()
    {
        engine?.Dispose();
        engine = null;
    }

    /// <summary>
    /// A kill while a page is being added can leave part of a page at the end of the file; the whole pages
    /// before it are all LiteDB needs (the log replays the rest), so the part is cut off, after a copy of
    /// the file as it was is set aside.
    /// </summary>
    private static void TrimTornPage(string path, Action<string> report)
    {
        var file = Target(path);
        if (!file.Exists || file.Length % PageSize == 0 || ReadHeader(file) == null) return;
        var copy = DataFiles.CopyAside(path);
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None)) stream.SetLength(file.Length / PageSize * PageSize);
        report($"The cloud database {path} ended in part of a page ({file.Length} bytes); its whole pages were kept, and the file as it was is at {copy}.");
    }

    /// <summary>
    /// Why an existing file (of whole pages) is not a whole LiteDB data file (null when it looks whole): its
    /// header page carries LiteDB's mark and, unless a log still holds pages to replay, every page the
    /// header counts is present.
    /// </summary>
    private static string? FileShapeProblem(string path)
    {
        var file = Target(path);
        if (!file.Exists || file.Length == 0) return null;
        var log = Target(LogFilePath(path));
        var logHoldsPages = log.Exists && log.Length >= PageSize;
        if (file.Length % PageSize != 0) return $"its length {file.Length} is not a whole number of {PageSize}-byte pages";
        if (ReadHeader(file) is not { } header) return "its first page is not a LiteDB header";
        var pages = (long)BitConverter.ToUInt32(header, LastPageIdOffset) + 1;
        if (!logHoldsPages && file.Length < pages * PageSize)
            return $"it holds {file.Length / PageSize} of its {pages} pages";
        return null;
    }

    /// <summary>
    /// An empty file is what a start that stored nothing leaves; beside a signed-in player's file it is a
    /// database that lost everything, and the player must hear of it rather than silently start again.
    /// </summary>
    private static string? EmptyProblem(string path)
    {
        var file = Target(path);
        var signedIn = File.Exists(Path.Combine(Path.GetDirectoryName(path)!, EmbeddedCloudAuth.FileName));
        return file.Exists && file.Length == 0 && signedIn ? "it is empty (0 bytes), though a player is signed in on this data folder" : null;
    }

    /// <summary>The file a path names: a symbolic link is judged by the file it leads to.</summary>
    private static FileInfo Target(string path)
    {
        var file = new FileInfo(path);
        return file.LinkTarget != null && file.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target ? target : file;
    }

    /// <summary>The file's first page when it is a LiteDB header page, else null.</summary>
    private static byte[]? ReadHeader(FileInfo file)
    {
        if (file.Length < PageSize) return null;
        var header = new byte[PageSize];
        using (var stream = file.OpenRead()) stream.ReadExactly(header);
        return header.AsSpan(HeaderMarkOffset, HeaderMark.Length).SequenceEqual(HeaderMark) && header[HeaderMarkOffset + HeaderMark.Length] == FileVersion ? header : null;
    }

    /// <summary>
    /// Why a log file cannot be replayed (null when it can): each whole page must carry a known page type
    /// and a confirmation mark of 0 or 1. A torn last page is what a kill during a write leaves, and LiteDB
    /// skips it: it is no reason to set the log aside.
    /// </summary>
    private static string? LogShapeProblem(string log)
    {
        var file = Target(log);
        if (!file.Exists || file.Length < PageSize) return null;
        using var stream = file.OpenRead();
        var page = new byte[PageSize];
        for (long at = 0; at + PageSize <= file.Length; at += PageSize)
        {
            stream.ReadExactly(page);
            if (page[PageTypeOffset] > LastPageType || page[ConfirmedOffset] > 1) return $"its page {at / PageSize} is not a LiteDB page";
        }
        return null;
    }

    private static CommitOutcome Check(StoreEngine open, CommitRequest request)
    {
        foreach (var read in request.Reads)
            if (open.Version(read.Path) != read.Version) return CommitOutcome.Conflict;
        foreach (var write in request.Writes)
            if (write.Mode == WriteMode.Update && open.Version(write.Path) == 0)
                return CommitOutcome.Refused(new CloudException($"The document {write.Path} does not exist, so it cannot be updated."));
        return CommitOutcome.Success;
    }

    /// <summary>Writes one document inside the open transaction and gives the version it now has.</summary>
    private static long Apply(StoreEngine open, DocumentWrite write)
    {
        var current = open.Read(write.Path);
        var fields = write.Mode == WriteMode.Replace ? new OrderedDictionary<string, object?>(StringComparer.Ordinal) : current.Fields;
        foreach (var (key, value) in write.Fields)
        {
            fields[key] = write.Mode != WriteMode.Append ? value
                : (fields.GetValueOrDefault(key) as List<object?> ?? []).Append(value).TakeLast(MoveLedger.Kept).ToList();
        }
        open.Documents.Upsert(Encode(write.Path, current.Version + 1, fields));
        return current.Version + 1;
    }

    internal static BsonDocument Encode(string path, long version, OrderedDictionary<string, object?> fields)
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

    internal static StoredDocument Decode(BsonDocument doc)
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
