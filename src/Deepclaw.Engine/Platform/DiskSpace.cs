namespace Deepclaw.Engine.Platform;

/// <summary>Tells a write that failed because the disk was full from other failures.</summary>
public static class DiskSpace
{
    /// <summary>Below this the disk counts as full: the store's next commit needs a few pages.</summary>
    public const long LeastRoomBytes = 256 * 1024;

    private const int NoSpaceErrno = 28;
    private const int WindowsDiskFull = 112;
    private const int WindowsHandleDiskFull = 39;

    /// <summary>True when the failure, or one it was caused by, is a write the full disk could not take.</summary>
    public static bool IsFull(Exception? failure)
    {
        for (var e = failure; e != null; e = e.InnerException)
        {
            if (e is not IOException io) continue;
            if (OperatingSystem.IsWindows() ? (io.HResult & 0xFFFF) is WindowsDiskFull or WindowsHandleDiskFull : io.HResult == NoSpaceErrno) return true;
        }
        return false;
    }

    /// <summary>True when the disk holding the folder has less than <see cref="LeastRoomBytes"/> left (false when that cannot be told).</summary>
    public static bool IsFull(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace < LeastRoomBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
