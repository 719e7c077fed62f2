namespace Deepclaw.Engine.Platform;

/// <summary>
/// A file or folder of the game's data the game may not read or write (after a launch as another user, on a
/// read-only disk): the launch ends with this one line, which names the file and what to do.
/// </summary>
public sealed class DataFileException : IOException
{
    public DataFileException()
    {
    }

    public DataFileException(string message) : base(message)
    {
    }

    public DataFileException(string message, Exception innerException) : base(message, innerException)
    {
    }

    /// <summary>The line for <paramref name="path"/>, which the game could not use for <paramref name="failure"/>.</summary>
    public static DataFileException For(string path, Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? path;
        return new DataFileException(
            $"The game cannot use {path} ({failure.Message}). Give your user read and write access to the data folder and everything in it "
            + $"(after a launch with sudo: sudo chown -R \"$USER\" \"{folder}\"), or name another data folder with --data-dir.", failure);
    }
}
