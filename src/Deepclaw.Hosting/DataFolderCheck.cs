using Deepclaw.Engine.Platform;
using Deepclaw.Game.CloudState;
using Deepclaw.Services;
using Deepclaw.Services.Settings;

namespace Deepclaw.Hosting;

/// <summary>
/// Refuses a data folder the game could only half use, before anything in it is touched: a path that is a
/// file (or a device), or a folder standing where the game keeps one of its files.
/// </summary>
public static class DataFolderCheck
{
    private static readonly string[] GameFiles = [GameLauncher.PreferencesFileName, ChangeJournal.FileName, ApplicationInfo.DefaultProductName];

    /// <summary>Throws <see cref="SettingsException"/> naming the folder and what is wrong with it.</summary>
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
    }
}
