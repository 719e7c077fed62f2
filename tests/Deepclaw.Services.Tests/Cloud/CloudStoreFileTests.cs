using Deepclaw.Services.Cloud.Embedded;

namespace Deepclaw.Services.Tests.Cloud;

public sealed class CloudStoreFileTests : IDisposable
{
    private readonly CloudTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The database engine acknowledges a commit once it has flushed its streams; only a flush that reaches the
    /// disk lets that commit outlive a power cut, which no kill of the process can show.
    /// </summary>
    [Fact]
    public void A_flush_of_a_store_file_is_a_sync_to_the_disk()
    {
        using var file = new FlushRecordingFile(folder.File("data"));
        using var stream = new SyncedFileStream(file);

        stream.Write([1, 2, 3]);
        stream.Flush();

        Assert.Equal([true], file.Flushes);
        Assert.Equal(3, new FileInfo(folder.File("data")).Length);
    }

    private sealed class FlushRecordingFile(string path) : FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read)
    {
        public List<bool> Flushes { get; } = [];

        public override void Flush(bool flushToDisk)
        {
            Flushes.Add(flushToDisk);
            base.Flush(flushToDisk);
        }
    }
}
