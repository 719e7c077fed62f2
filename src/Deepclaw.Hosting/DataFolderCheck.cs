using Deepclaw.Engine.Platform;
using Deepclaw.Game.CloudState;
using Deepclaw.Services;
using Deepclaw.Services.Settings;

namespace Deepclaw.Hosting;

/// <summary>
/// Refuses a data folder the game could only half use, before anything in it is touched: a path that is a
/// file (or a device), a folder standing where the game keeps one of its files, a folder or file this user
/// may not read or write (after a launch with sudo, on a read-only disk), a file larger than the game reads
/// of it, one that leads to a device, and a link that leads nowhere.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>The database, its log and the attribution log grow as the game is played; far below this they stay in practice.</summary>
    public const int GrowingLimit = 512 * 1024 * 1024;

    private static readonly string[] GameFiles = [GameLauncher.PreferencesFileName, ChangeJournal.FileName, ApplicationInfo.DefaultProductName, GeneratedIds.SeededRunsFileName];

    /// <summary>Throws <see cref="SettingsException"/> naming the folder or file and what is wrong with it.</summary>
    public static void Check(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (File.Exists(folder))
            throw new SettingsException($"The data folder {folder} is a file, not a folder; name another one with --data-dir (or DEEPCLAW_DATA_DIR).");
        foreach (var name in ServiceFiles.InDataFolder.Concat(GameFiles))
        {
            var path = Path.Combine(folder, name);
            if (Directory.Exists(path))
                throw new SettingsException($"The data folder {folder} holds a folder {name} where the game keeps a file of that name; move it away or name another data folder with --data-dir.");
        }
        CheckWritable(folder);
        foreach (var name in ServiceFiles.InDataFolder.Concat(GameFiles))
        {
            var path = Path.Combine(folder, name);
            var file = new FileInfo(path);
            if (file.LinkTarget is { } target && !LeadsToAFile(file))
                throw new SettingsException($"The file {path} is a link to {target}, which is not there; put the file back there or remove the link (the game makes a new one), or name another data folder with --data-dir.");
            if (File.Exists(path)) CheckFile(path, Limit(name));
        }
    }

    private static int Limit(string name) => name switch
    {
        ChangeJournal.FileName => ChangeJournal.MostBytes,
        _ when ServiceFiles.GrowingFiles.Contains(name) => GrowingLimit,
        _ => DataFiles.SmallFileLimit,
    };

    /// <summary>A link reaches a file at its end (not a missing one, nor a loop of links).</summary>
    private static bool LeadsToAFile(FileInfo link)
    {
        try
        {
            return link.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true };
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>The folder exists (it is made when missing) and this user may make files in it.</summary>
    private static void CheckWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            using (new FileStream(Path.Combine(folder, ".deepclaw-write-check-" + Guid.NewGuid().ToString("N")), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                // Made and removed: the folder takes new files.
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(DataFileException.For(folder, e).Message.Replace("the data folder and everything in it", "this folder and everything in it", StringComparison.Ordinal), e);
        }
    }

    /// <summary>This user may read and write the file, it is no larger than the game reads, and nothing lies past its end (a device).</summary>
    private static void CheckFile(string path, int limit)
    {
        long length;
        bool beyondItsEnd;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
            length = stream.Length;
            stream.Position = length;
            beyondItsEnd = stream.ReadByte() >= 0;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new SettingsException(DataFileException.For(path, e).Message, e);
        }
        catch (IOException)
        {
            // Held by another process (the data folder lock says so in its own words) or gone meanwhile.
            return;
        }
        if (beyondItsEnd)
            throw new SettingsException($"The file {path} is not a plain file (it leads to a device that never ends, such as /dev/zero); move it away (the game makes a new one) or name another data folder with --data-dir.");
        if (length > limit)
            throw new SettingsException($"The file {path} is {length} bytes long, more than the {limit} the game reads of it; move it away (the game makes a new one) or name another data folder with --data-dir.");
    }
}
