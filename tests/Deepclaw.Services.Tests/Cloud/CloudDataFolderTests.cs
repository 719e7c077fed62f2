/*
 * Exercises opening, closing and repairing the embedded database on real files: who may hold the
 * data folder, and what is kept, moved aside and reported when the database file or its log is
 * damaged. Most tests follow one path: fill a database, dispose it so that its files are released,
 * alter the bytes on disk, open it again, then compare main.Reports, the .damaged-* files and the
 * documents that can still be read. CloudChildProcess supplies a second process for the folder's
 * claim, and FaultyStoreFiles supplies the files as a kill in mid-commit would leave them. The
 * dispose before the bytes are touched matters, since an open database keeps its claim on the
 * folder.
 */
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;
using LiteDB;

namespace Deepclaw.Services.Tests.Cloud;

public sealed class CloudDataFolderTests : IDisposable
{
    private readonly CloudTestFolder folder = new();
    private readonly CloudMainThread main = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_second_process_on_the_folder_is_told_it_is_in_use_and_may_open_it_once_the_first_is_gone()
    {
        // The child makes its attempt while this process holds the folder, so it must print the
        // refusal and exit with 3 instead of printing "ready".
        using (var db = main.OpenDatabase(folder.Path))
        {
            main.Set(db, "T/doc", [new("a", 1)]);
            using var refused = CloudChildProcess.Start("hold", folder.Path);
            Assert.StartsWith("in use: ", refused.ReadLine());
            Assert.Contains(folder.Path, refused.LastLine);
            Assert.Equal(3, refused.WaitForExit());
        }

        using var holder = CloudChildProcess.Start("hold", folder.Path);
        // The child prints "ready" only after its open succeeded, so waiting for the line makes
        // sure the folder is held before this process tries it.
        Assert.Equal("ready", holder.ReadLine());
        var error = Assert.Throws<DataFolderInUseException>(() => main.OpenDatabase(folder.Path));
        Assert.Contains(folder.Path, error.Message);
        // Killed, not asked to end through its input, so the child never disposes its database;
        // the open below succeeds only if the claim on the folder dies with the process.
        holder.Kill();

        using var reopened = main.OpenDatabase(folder.Path);
        Assert.Equal(1L, main.Get(reopened, "T/doc").GetValue<long>("a"));
    }

    [Fact]
    public void The_first_start_makes_the_data_folder_and_a_start_after_one_that_stored_nothing_finds_no_damage()
    {
        var fresh = folder.File("not-yet");
        // Opens and closes without a commit. The folder does not exist yet, so the open has to
        // create it, and what it leaves behind must not look like damage to the next one.
        using (var db = main.OpenDatabase(fresh)) Assert.Null(db.ReadDocument("T/doc"));

        using var again = main.OpenDatabase(fresh);

        Assert.Empty(main.Reports);
        main.Set(again, "T/doc", [new("a", 1)]);
        Assert.Equal(1L, main.Get(again, "T/doc").GetValue<long>("a"));
    }

    [Fact]
    public void Once_closed_the_database_takes_no_call_and_a_commit_still_waiting_fails_without_reaching_the_file()
    {
        var db = main.OpenDatabase(folder.Path);
        main.Set(db, "T/doc", [new("a", 1)]);
        // Nothing pumps the dispatcher between this call and Dispose, so the commit is still
        // waiting when the database closes.
        var waiting = db.Document("T/doc").SetAsync([new("a", 2)]);

        db.Dispose();

        // Failure pumps until the task ends and hands back its exception. A task left hanging
        // would give a TimeoutException after 20 seconds, which the type check rejects.
        Assert.IsType<CloudException>(main.Failure(waiting));
        Assert.Throws<ObjectDisposedException>(() => db.ReadDocument("T/doc"));
        // The block body makes this an Action, so the exception has to come out of the call itself
        // and not from the task it would return.
        Assert.Throws<ObjectDisposedException>(() => { _ = db.Document("T/doc").SetAsync([new("a", 3)]); });
        using var reopened = main.OpenDatabase(folder.Path);
        Assert.Equal(1L, main.Get(reopened, "T/doc").GetValue<long>("a"));
    }

    [Fact]
    public void A_database_that_fails_to_open_lets_go_of_the_data_folder()
    {
        Assert.Throws<IOException>(() => EmbeddedCloudDatabase.Open(folder.Path, main.Dispatcher, new CloudFaults(), main.Reports.Add, new UnopenableStoreFiles()));

        // Would throw DataFolderInUseException if the failed open had kept its claim, because that
        // claim holds within one process too.
        using var db = main.OpenDatabase(folder.Path);
        main.Set(db, "T/doc", [new("a", 1)]);
    }

    private sealed class UnopenableStoreFiles : IStoreFiles
    {
        public Stream Open(string path) => throw new IOException("Injected fault: the disk refused the file.");
    }

    [Fact]
    public void A_second_open_in_the_same_process_is_refused_too()
    {
        using var db = main.OpenDatabase(folder.Path);
        Assert.Throws<DataFolderInUseException>(() => main.OpenDatabase(folder.Path));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_damaged_database_file_is_moved_aside_reported_and_replaced_by_a_fresh_one(string damage)
    {
        using (var db = main.OpenDatabase(folder.Path))
            for (var i = 0; i < 50; i++) main.Set(db, "T/doc" + i, [new("text", new string('x', 500))]);
        var file = folder.File(DocumentStore.FileName);
        // The garbage is a fixed pattern (0, 31, 62, ... modulo 251), so a failing run can be
        // repeated. The other case keeps 100 bytes, far less than one page of 8192, so no document
        // can be read back from either.
        byte[] damaged = damage == "garbage"
            ? [.. Enumerable.Range(0, 20000).Select(i => (byte)(i * 31 % 251))]
            : File.ReadAllBytes(file)[..100];
        File.WriteAllBytes(file, damaged);

        using var fresh = main.OpenDatabase(folder.Path);

        var report = Assert.Single(main.Reports);
        Assert.Contains("damaged", report);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, DocumentStore.FileName + ".damaged-*"));
        Assert.Contains(aside, report);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.False(main.Get(fresh, "T/doc0").Exists);
        main.Set(fresh, "T/doc0", [new("a", 1)]);
        Assert.Equal(1L, main.Get(fresh, "T/doc0").GetValue<long>("a"));
    }

    [Theory]
    // a player signed in on the folder; the database file empty, or a symbolic link to a sound database elsewhere; reported
    [InlineData(true, "empty", true)]
    [InlineData(false, "empty", false)]
    [InlineData(true, "link", false)]
    public void An_empty_database_beside_a_player_is_reported_and_a_linked_one_is_judged_by_its_target(bool signedIn, string file, bool reported)
    {
        var database = folder.File(DocumentStore.FileName);
        if (signedIn) File.WriteAllText(folder.File(EmbeddedCloudAuth.FileName), "{\"userId\": \"p1\"}");
        if (file == "empty") File.WriteAllBytes(database, []);
        else
        {
            // The sound database is built in a folder of its own and closed before it is copied;
            // that folder goes at the end of the block, while the copy stays.
            using var elsewhere = new CloudTestFolder();
            using (var db = main.OpenDatabase(elsewhere.Path)) main.Set(db, "GameData/p1", [new("TotalCurrency", 180)]);
            // The target lies in a subfolder, so that the database's own name in the data folder
            // is free for the link.
            var target = Path.Combine(folder.Path, "kept", DocumentStore.FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(elsewhere.Path, DocumentStore.FileName), target);
            File.CreateSymbolicLink(database, target);
        }

        using var opened = main.OpenDatabase(folder.Path);

        // An empty file is worth a report only where a user file says that somebody has played
        // here; without one it passes in silence.
        Assert.Equal(reported ? 1 : 0, main.Reports.Count);
        if (reported) Assert.Contains("empty (0 bytes)", main.Reports[0], StringComparison.Ordinal);
        if (file == "link") Assert.Equal(180L, main.Get(opened, "GameData/p1").GetValue<long>("TotalCurrency"));
    }

    /// <summary>
    /// Damage to a file of 8192-byte pages: page 1 holds the collection, page 2 its index, the others its
    /// documents. A file short of pages is told by its length against its header, before LiteDB reads it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool> DamagedPages => new()
    {
        { "the collection page overwritten", file => Overwrite(file, 1), false },
        { "the index page overwritten", file => Overwrite(file, 2), false },
        { "a page in the middle overwritten", file => Overwrite(file, file.Length / 8192 / 2), false },
        { "the last page overwritten", file => Overwrite(file, file.Length / 8192 - 1), false },
        { "the last page cut off", file => file[..^8192], true },
    };

    /// <summary>
    /// Pages count from 0, so page 1 covers bytes 8192 to 16383. The pattern goes into a copy,
    /// which leaves the caller's array and all other pages as they were.
    /// </summary>
    private static byte[] Overwrite(byte[] file, int page)
    {
        var damaged = file.ToArray();
        for (var i = 0; i < 8192; i++) damaged[page * 8192 + i] = (byte)(i * 31 % 251);
        return damaged;
    }

    [Theory]
    [MemberData(nameof(DamagedPages))]
    public void A_damaged_page_costs_only_the_documents_on_it_and_the_player_is_told(string name, Func<byte[], byte[]> damage, bool shortOfPages)
    {
        // Texts of 500 characters spread the 50 documents over several pages, so that losing one
        // page cannot take them all. The number n lets the test check later that a document came
        // back under its own path.
        using (var db = main.OpenDatabase(folder.Path))
            for (var i = 0; i < 50; i++) main.Set(db, "T/doc" + i, [new("n", (long)i), new("text", new string('x', 500))]);
        var file = folder.File(DocumentStore.FileName);
        var bytes = damage(File.ReadAllBytes(file));
        File.WriteAllBytes(file, bytes);

        using var reopened = main.OpenDatabase(folder.Path);

        var report = Assert.Single(main.Reports);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, DocumentStore.FileName + ".damaged-*"));
        Assert.Contains(aside, report);
        // bytes is the file after the cut, so its page count is one below what the header claims:
        // a file of 12 pages cut to 11 is reported as holding 11 of its 12 pages.
        if (shortOfPages) Assert.Contains($"(it holds {bytes.Length / 8192} of its {bytes.Length / 8192 + 1} pages)", report);
        // LiteDB marks the header of a file it failed to read, so that its next open rebuilds it; the rest is as it was.
        Assert.Equal(bytes[8192..], File.ReadAllBytes(aside)[8192..]);
        var kept = Enumerable.Range(0, 50).Where(i => main.Get(reopened, "T/doc" + i).Exists).ToList();
        // A page of 8192 bytes has room for at most 16 texts of 500 characters, so one lost page
        // of documents leaves at least 34 of 50. The bound of 30 gives some slack, and it also
        // holds for the collection and index pages, whose loss must not cost the documents.
        Assert.True(kept.Count >= 30, $"{name}: only {kept.Count} of 50 documents were read back");
        // The number told to the player has to match what can really be read, not just be
        // plausible.
        Assert.Contains($"{kept.Count} document(s) were read back", report);
        foreach (var i in kept) Assert.Equal((long)i, main.Get(reopened, "T/doc" + i).GetValue<long>("n"));
        main.Set(reopened, "T/doc0", [new("n", 100L)]);
        Assert.Equal(100L, main.Get(reopened, "T/doc0").GetValue<long>("n"));
    }

    [Fact]
    public void A_stored_document_that_does_not_decode_costs_only_itself_and_the_player_is_told()
    {
        // Writes through LiteDB directly, beneath the store, because a document the store cannot
        // decode has to get into the file somehow. The block closes the file before the store
        // opens it.
        using (var raw = new LiteDatabase(folder.File(DocumentStore.FileName)))
        {
            var documents = raw.GetCollection(DocumentStore.CollectionName);
            documents.Upsert(DocumentStore.Encode("T/a", 3, new OrderedDictionary<string, object?> { ["n"] = 1L }));
            // Valid BSON, so LiteDB itself reads it without complaint; it is the entry of three
            // elements in f that the store's decoding must refuse.
            documents.Upsert(new BsonDocument { ["_id"] = "T/bad", ["v"] = 1L, ["f"] = new BsonArray { new BsonArray { "n", 1L, 2L } } });
            documents.Upsert(DocumentStore.Encode("T/b", 1, new OrderedDictionary<string, object?> { ["n"] = 2L }));
        }

        using var reopened = main.OpenDatabase(folder.Path);

        var report = Assert.Single(main.Reports);
        Assert.Contains("T/bad", report);
        // T/a and T/b make the 2 documents, T/bad the 1 part.
        Assert.Contains("2 document(s) were read back from it into a fresh database; 1 part(s) of it could not be read", report);
        Assert.Single(Directory.GetFiles(folder.Path, DocumentStore.FileName + ".damaged-*"));
        Assert.False(main.Get(reopened, "T/bad").Exists);
        Assert.Equal(1L, main.Get(reopened, "T/a").GetValue<long>("n"));
        Assert.Equal(2L, main.Get(reopened, "T/b").GetValue<long>("n"));
    }

    /// <summary>A kill between a commit and its checkpoint, with the data file left whole or damaged afterwards.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_database_whose_log_holds_the_last_commit_keeps_that_commit(bool damaged)
    {
        var killed = KilledWithTheLastCommitInTheLogOnly();
        var data = killed[DocumentStore.FileName];
        // data is the array held in killed, so changing it in place changes what is written out
        // below. The division rounds to a page start: a file of 10 pages is overwritten from page
        // 5, byte 40960.
        if (damaged) for (var i = 0; i < 8192; i++) data[data.Length / 8192 / 2 * 8192 + i] = (byte)(i * 31 % 251);
        foreach (var (name, bytes) in killed) File.WriteAllBytes(folder.File(name), bytes);

        using var reopened = main.OpenDatabase(folder.Path);

        if (damaged) Assert.Contains("damaged", Assert.Single(main.Reports));
        else Assert.Empty(main.Reports);
        // Only T/last is checked, since the overwritten page may have cost other documents. This
        // one was in the log alone, so it must survive even when the data file is damaged.
        Assert.Equal(99L, main.Get(reopened, "T/last").GetValue<long>("n"));
    }

    /// <summary>
    /// The files as a kill leaves them once the commit of T/last is in the log but not yet in the data file:
    /// killed just before each write, sync and truncation of that commit in turn, the last kill that finds
    /// the data file as it was.
    /// </summary>
    private Dictionary<string, byte[]> KilledWithTheLastCommitInTheLogOnly()
    {
        Dictionary<string, byte[]>? found = null;
        // Tries one kill point after another. Each needs a folder of its own, because KilledThere
        // stops nothing: it copies the files just before the operation, and the run then carries
        // on and changes them.
        for (var point = 1; ; point++)
        {
            using var run = new CloudTestFolder();
            var files = new FaultyStoreFiles();
            byte[] before;
            using (var db = EmbeddedCloudDatabase.Open(run.Path, main.Dispatcher, new CloudFaults(), _ => { }, files))
            {
                for (var i = 0; i < 30; i++) main.Set(db, "T/doc" + i, [new("n", (long)i), new("text", new string('x', 500))]);
                // Taken after the 30 commits and before the last one, as the measure of whether a
                // kill came before the data file was touched.
                before = File.ReadAllBytes(run.File(DocumentStore.FileName));
                // Arming restarts the count at this moment, so opening the database and the 30
                // earlier commits use up no kill points. It stays in force while the database is
                // disposed.
                files.Arm(point, StoreFault.KilledThere);
                main.Set(db, "T/last", [new("n", 99L)]);
            }
            // Ends once the kill point lies beyond the last operation or the data file has
            // changed, and returns the copy before that. If operation 4 is the first to change the
            // data file, the copies for points 1 to 4 match, point 5 does not, and the copy of
            // point 4 is returned.
            if (files.Killed is not { } killed || !killed[DocumentStore.FileName].SequenceEqual(before))
                return found ?? throw new InvalidOperationException("no kill of the commit found the data file as it was");
            found = killed;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_log_of_garbage_beside_a_sound_database_is_moved_aside_and_the_documents_are_kept(int pages)
    {
        using (var db = main.OpenDatabase(folder.Path))
            for (var i = 0; i < 5; i++) main.Set(db, "T/doc" + i, [new("n", i)]);
        var log = folder.File(DocumentStore.LogFilePath(DocumentStore.FileName));
        // Whole pages of a fixed pattern, so the log's length is in order and only its content
        // gives it away.
        byte[] garbage = [.. Enumerable.Range(0, pages * 8192).Select(i => (byte)(i * 131 % 251))];
        File.WriteAllBytes(log, garbage);

        using var reopened = main.OpenDatabase(folder.Path);

        var report = Assert.Single(main.Reports);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, Path.GetFileName(log) + ".damaged-*"));
        Assert.Contains(aside, report);
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        // The log beside the database is now garbage, so all five documents have to come from the
        // data file.
        for (var i = 0; i < 5; i++) Assert.Equal((long)i, main.Get(reopened, "T/doc" + i).GetValue<long>("n"));
    }

    [Fact]
    public void A_database_ending_in_part_of_a_page_keeps_its_whole_pages_and_its_documents()
    {
        using (var db = main.OpenDatabase(folder.Path))
            for (var i = 0; i < 5; i++) main.Set(db, "T/doc" + i, [new("n", i)]);
        var file = folder.File(DocumentStore.FileName);
        // Adds 3000 zero bytes, less than a page, behind whole pages that stay sound.
        var torn = File.ReadAllBytes(file).Concat(new byte[3000]).ToArray();
        File.WriteAllBytes(file, torn);

        using var reopened = main.OpenDatabase(folder.Path);

        var report = Assert.Single(main.Reports);
        var copy = Assert.Single(Directory.GetFiles(folder.Path, DocumentStore.FileName + ".damaged-*"));
        Assert.Contains(copy, report);
        Assert.Equal(torn, File.ReadAllBytes(copy));
        // The division drops the torn tail: 5 pages and 3000 bytes make 43960, which rounds down
        // to 40960. The database file must be exactly those whole pages, while the file set aside
        // keeps the tail as well.
        Assert.Equal(torn[..(torn.Length / 8192 * 8192)], File.ReadAllBytes(file));
        for (var i = 0; i < 5; i++) Assert.Equal((long)i, main.Get(reopened, "T/doc" + i).GetValue<long>("n"));
    }
}
