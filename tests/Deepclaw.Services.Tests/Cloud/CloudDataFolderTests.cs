using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;

namespace Deepclaw.Services.Tests.Cloud;

public sealed class CloudDataFolderTests : IDisposable
{
    private readonly CloudTestFolder folder = new();
    private readonly CloudMainThread main = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_second_process_on_the_folder_is_told_it_is_in_use_and_may_open_it_once_the_first_is_gone()
    {
        using (var db = main.OpenDatabase(folder.Path))
        {
            main.Set(db, "T/doc", [new("a", 1)]);
            using var refused = CloudChildProcess.Start("hold", folder.Path);
            Assert.StartsWith("in use: ", refused.ReadLine());
            Assert.Contains(folder.Path, refused.LastLine);
            Assert.Equal(3, refused.WaitForExit());
        }

        using var holder = CloudChildProcess.Start("hold", folder.Path);
        Assert.Equal("ready", holder.ReadLine());
        var error = Assert.Throws<DataFolderInUseException>(() => main.OpenDatabase(folder.Path));
        Assert.Contains(folder.Path, error.Message);
        holder.Kill();

        using var reopened = main.OpenDatabase(folder.Path);
        Assert.Equal(1L, main.Get(reopened, "T/doc").GetValue<long>("a"));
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

    [Fact]
    public void A_log_of_garbage_beside_a_sound_database_is_moved_aside_and_the_documents_are_kept()
    {
        using (var db = main.OpenDatabase(folder.Path))
            for (var i = 0; i < 5; i++) main.Set(db, "T/doc" + i, [new("n", i)]);
        var log = folder.File(DocumentStore.LogFilePath(DocumentStore.FileName));
        byte[] garbage = [.. Enumerable.Range(0, 3 * 8192).Select(i => (byte)(i * 131 % 251))];
        File.WriteAllBytes(log, garbage);

        using var reopened = main.OpenDatabase(folder.Path);

        var report = Assert.Single(main.Reports);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, Path.GetFileName(log) + ".damaged-*"));
        Assert.Contains(aside, report);
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        for (var i = 0; i < 5; i++) Assert.Equal((long)i, main.Get(reopened, "T/doc" + i).GetValue<long>("n"));
    }

    [Fact]
    public void A_database_ending_in_part_of_a_page_keeps_its_whole_pages_and_its_documents()
    {
        using (var db = main.OpenDatabase(folder.Path))
            for (var i = 0; i < 5; i++) main.Set(db, "T/doc" + i, [new("n", i)]);
        var file = folder.File(DocumentStore.FileName);
        var torn = File.ReadAllBytes(file).Concat(new byte[3000]).ToArray();
        File.WriteAllBytes(file, torn);

        using var reopened = main.OpenDatabase(folder.Path);

        var report = Assert.Single(main.Reports);
        var copy = Assert.Single(Directory.GetFiles(folder.Path, DocumentStore.FileName + ".damaged-*"));
        Assert.Contains(copy, report);
        Assert.Equal(torn, File.ReadAllBytes(copy));
        for (var i = 0; i < 5; i++) Assert.Equal((long)i, main.Get(reopened, "T/doc" + i).GetValue<long>("n"));
    }
}
