namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// Opens the files the store's database engine reads and writes. The store hands the engine these streams
/// instead of file names, so every write and sync goes through one place that a test can make fail.
/// </summary>
internal interface IStoreFiles
{
    /// <summary>Opens (creating when missing) the file for reading and writing; flushing the stream reaches the disk.</summary>
    Stream Open(string path);
}
