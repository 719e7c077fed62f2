using Deepclaw.Engine.Platform;

namespace Deepclaw.Services.Settings;

/// <summary>
/// How the outside services are set up. Defaults here; a settings file in the data folder, environment
/// variables and command-line flags override them (see <see cref="SettingsLoader"/>). The service keys
/// are build settings and are never written to a log.
/// </summary>
public sealed class ServiceSettings
{
    public const string EmbeddedBackend = "embedded";
    public const string RemoteBackend = "remote";

    public string DataFolder { get; set; } = ApplicationInfo.DefaultDataPath();

    /// <summary>Which service profile answers the game's calls (the launcher knows the names).</summary>
    public string Backend { get; set; } = EmbeddedBackend;

    /// <summary>The game server the remote profile plays against (its probe and time service are the server's too).</summary>
    public string? ServerUrl { get; set; }

    /// <summary>Answers HEAD requests while the device is online (start-up pings, transaction probes).</summary>
    public string ProbeUrl { get; set; } = "https://ping.deepclaw.example/";

    public string TimeServiceHost { get; set; } = "https://time.deepclaw.example";

    public string AppStoreHost { get; set; } = "https://play.deepclaw.example";

    public string SdkKey { get; init; } = BuildKeys.SdkKey;

    public string AttributionApiKey { get; init; } = BuildKeys.AttributionApiKey;

    public string ConsentPublisherCode { get; init; } = BuildKeys.ConsentPublisherCode;

    public string ScrambleKey { get; init; } = BuildKeys.ScrambleKey;

    /// <summary>A configuration file imported into the store before start-up, replacing the stored one.</summary>
    public string? RemoteConfigFile { get; set; }

    /// <summary>The configuration the store starts with when it has none.</summary>
    public string ShippedRemoteConfigFile { get; set; } = Path.Combine(AppContext.BaseDirectory, "config", "remote-config.json");

    /// <summary>The outside world's switches that start flipped, by setting key, as given (<see cref="OutsideWorld.Switches"/> reads them).</summary>
    public Dictionary<string, string> Switches { get; } = new(StringComparer.Ordinal);
}
