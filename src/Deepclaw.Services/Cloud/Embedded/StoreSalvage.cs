using LiteDB;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// What LiteDB can still read of a damaged database: a copy of the file (and its log) in a folder of its
/// own is opened with LiteDB's rebuild, which reads every data page it can and notes what it cannot; the
/// documents that decode are kept. The damaged file itself is never written to.
/// </summary>
internal static class StoreSalvage
{
    private const string RebuildErrors = "_rebuild_errors";

    /// <summary>A damaged file can send LiteDB astray; past this the start-up goes on without what it found.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Copies the file (and its log) now, before they are moved aside; <see cref="Recover"/> works on the copy.</summary>
    public static string? Copy(string path)
    {
        if (!File.Exists(path)) return null;
        var folder = Directory.CreateTempSubdirectory("deepclaw-salvage-").FullName;
        File.Copy(path, Path.Combine(folder, DocumentStore.FileName));
        var log = DocumentStore.LogFilePath(path);
        if (File.Exists(log)) File.Copy(log, DocumentStore.LogFilePath(Path.Combine(folder, DocumentStore.FileName)));
        return folder;
    }

    /// <summary>The documents read back from the copy, each decoded, and how many parts of the file LiteDB could not read; the copy is deleted.</summary>
    public static SalvagedDocuments Recover(string copyFolder)
    {
        SalvagedDocuments? found = null;
        var worker = new Thread(() => found = Read(Path.Combine(copyFolder, DocumentStore.FileName))) { IsBackground = true, Name = "cloud database salvage" };
        worker.Start();
        if (!worker.Join(Patience)) return new SalvagedDocuments([], 0, "reading it back took too long");
        try
        {
            Directory.Delete(copyFolder, recursive: true);
        }
        catch (IOException)
        {
            // The copy lives in the temp area; the system clears it in time.
        }
        return found!;
    }

    private static SalvagedDocuments Read(string file)
    {
        // LiteDB rebuilds a file on the open after one whose read failed, so a second open does the work.
        string problem = "";
        for (var attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                using var database = new LiteDatabase(new ConnectionString { Filename = file, AutoRebuild = true });
                var documents = new List<BsonDocument>();
                var undecoded = 0;
                foreach (var doc in database.GetCollection(DocumentStore.CollectionName).FindAll())
                {
                    try
                    {
                        var decoded = DocumentStore.Decode(doc);
                        documents.Add(DocumentStore.Encode(doc["_id"].AsString, decoded.Version, decoded.Fields));
                    }
                    catch (Exception e) when (e is CloudException or InvalidCastException or InvalidOperationException)
                    {
                        undecoded++;
                    }
                }
                var unread = database.CollectionExists(RebuildErrors) ? database.GetCollection(RebuildErrors).Count() : 0;
                return new SalvagedDocuments(documents, unread + undecoded, null);
            }
            catch (Exception e)
            {
                // Whatever a damaged file makes LiteDB throw, the answer is the same: nothing more to read.
                problem = e.Message;
            }
        }
        return new SalvagedDocuments([], 0, problem);
    }
}
