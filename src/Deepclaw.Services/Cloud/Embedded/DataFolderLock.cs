using Deepclaw.Engine.Platform;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// Holds the data folder for this process: an exclusively opened lock file. The operating system drops
/// the lock when the process ends, however it ends, so a killed game never leaves the folder locked.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "deepclaw.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    public static DataFolderLock Acquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            using (var writer = new StreamWriter(stream, leaveOpen: true)) writer.Write(Environment.ProcessId);
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (UnauthorizedAccessException e)
        {
            throw DataFileException.For(path, e);
        }
        catch (IOException e)
        {
            throw new DataFolderInUseException(
                $"The data folder {folder} is in use by another Deepclaw process; close it or choose another data folder.", e);
        }
    }

    public void Dispose() => stream.Dispose();
}
