using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.CloudState;

/// <summary>
/// Reads and writes the device's preferences file, a JSON object named after the product in the data folder.
/// A file that is missing starts from the defaults; one that holds something else is moved aside under a
/// name of its own (the player is told where) before the defaults replace it. Writes go through a synced
/// temporary file, so a crash mid-write never leaves half a file behind.
/// </summary>
public static class LocalSaveSystem
{
    private const string KindKey = "kind";
    private const string Kind = nameof(LocalSaveData);

    public static string GetPath(ApplicationInfo application)
    {
        ArgumentNullException.ThrowIfNull(application);
        return application.PersistentDataPath + "/" + application.ProductName;
    }

    public static LocalSaveData Load(ApplicationInfo application, PlayerNotices notices)
    {
        ArgumentNullException.ThrowIfNull(application);
        ArgumentNullException.ThrowIfNull(notices);
        if (!application.HasDataFolder) return new LocalSaveData();
        var path = GetPath(application);
        var stored = TryRead(path);
        if (stored != null) return stored;
        if (File.Exists(path))
            notices.Add($"The game's settings file {path} is damaged; it was moved to {DataFiles.MoveAside(path)} and the settings start again from their defaults.");
        var defaults = new LocalSaveData();
        Save(application, defaults);
        return defaults;
    }

    public static void Save(ApplicationInfo application, LocalSaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var path = GetPath(application);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var body = new JObject
        {
            [KindKey] = Kind,
            [nameof(LocalSaveData.showTutorial)] = data.showTutorial,
            [nameof(LocalSaveData.userSoundMutePrefrence)] = data.userSoundMutePrefrence,
        };
        DataFiles.WriteAtomically(path, body.ToString(Formatting.None));
    }

    /// <summary>The stored record, or null when there is none that can be trusted.</summary>
    private static LocalSaveData? TryRead(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            if (JToken.Parse(DataFiles.ReadText(path)) is not JObject body || body[KindKey] is not JValue { Type: JTokenType.String, Value: Kind }) return null;
            if (body[nameof(LocalSaveData.showTutorial)] is not JValue { Type: JTokenType.Boolean } tutorial) return null;
            if (body[nameof(LocalSaveData.userSoundMutePrefrence)] is not JValue { Type: JTokenType.Boolean } muted) return null;
            return new LocalSaveData { showTutorial = (bool)tutorial, userSoundMutePrefrence = (bool)muted };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}
