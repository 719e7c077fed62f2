namespace Deepclaw.Engine.Platform;

/// <summary>Facts about the running application and the one outward action it has: opening a web address.</summary>
public sealed class ApplicationInfo
{
    public const string DefaultProductName = "Deepclaw";

    public string PersistentDataPath { get; init; } = DefaultDataPath();

    /// <summary>False for a world that keeps no files (a replay's): what would be kept in the data folder is only held in memory.</summary>
    public bool HasDataFolder { get; init; } = true;
    public string ProductName { get; init; } = DefaultProductName;

    /// <summary>The version name: a plain decimal integer.</summary>
    public string Version { get; init; } = "1";
    public string Identifier { get; init; } = "com.deepclaw.game";

    /// <summary>How a web address is opened (the desktop: the system's opener).</summary>
    public Action<string> UrlOpener { get; init; } = _ => { };

    private readonly List<string> openedUrls = [];

    /// <summary>Every address asked to be opened, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public void OpenUrl(string url)
    {
        openedUrls.Add(url);
        UrlOpener(url);
    }

    public static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), DefaultProductName);
}
