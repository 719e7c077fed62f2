using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Hosting;

/// <summary>What one launch of the game is made of, as the command line and the environment chose it.</summary>
public sealed class LaunchOptions
{
    /// <summary>The data folder: local save, preference store, embedded database, event log.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Seeds the engine's random generator; the same script and seed give the same run.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Keeps the log on even when the game switches it off at start.</summary>
    public bool DevelopmentLogging { get; init; }

    /// <summary>Replaces the stored configuration document before start-up, when given.</summary>
    public JObject? RemoteConfig { get; init; }

    /// <summary>Settings given as <c>--key value</c> flags, for the services' settings (key without the dashes).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}
