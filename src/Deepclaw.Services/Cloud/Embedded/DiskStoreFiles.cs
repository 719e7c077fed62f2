namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>The store's files on the disk: a flush of a stream is a sync of its file.</summary>
internal sealed class DiskStoreFiles : IStoreFiles
{
    public static DiskStoreFiles Instance { get; } = new();

    public Stream Open(string path) => new SyncedFileStream(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read));
}
