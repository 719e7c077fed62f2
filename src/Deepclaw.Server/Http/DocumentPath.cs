namespace Deepclaw.Server.Http;

/// <summary>
/// Which document a path names for the signed-in player: their own "GameData/&lt;id&gt;", the shared
/// configuration "Data/All Data", or something they may not touch.
/// </summary>
public enum DocumentTarget
{
    Own,
    Configuration,
    Forbidden,
}

/// <summary>Resolves document paths as the game writes them.</summary>
public static class DocumentPath
{
    public const string ConfigurationCollection = "Data";
    public const string ConfigurationDocument = "All Data";
    public const string ConfigurationPath = ConfigurationCollection + "/" + ConfigurationDocument;

    public static string Own(Guid player) => "GameData/" + player.ToString("N");

    public static DocumentTarget Resolve(string collection, string id, Guid player) => collection switch
    {
        "GameData" when Guid.TryParse(id, out var owner) && owner == player => DocumentTarget.Own,
        ConfigurationCollection when id == ConfigurationDocument => DocumentTarget.Configuration,
        _ => DocumentTarget.Forbidden,
    };

    public static DocumentTarget Resolve(string path, Guid player)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        return slash <= 0 ? DocumentTarget.Forbidden : Resolve(path[..slash], path[(slash + 1)..], player);
    }
}
