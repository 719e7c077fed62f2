using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Timing;
using Deepclaw.Services.Settings;

namespace Deepclaw.Hosting;

/// <summary>What one launch of the game is made of, as the command line, the environment and the settings file chose it.</summary>
public sealed class LaunchOptions
{
    /// <summary>The services' settings; their data folder is the game's (local save, preferences, database, event log).</summary>
    public required ServiceSettings Services { get; init; }

    public string DataDirectory => Services.DataFolder;

    /// <summary>Seeds the engine's random generator; the same script and seed give the same run.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// Development: the log stays on although the game switches it off, the maintenance tools run, and the
    /// script driver calls operations and switches faults. Only a development build can launch with it (the
    /// default there); a test turns it off to see what the player's build does.
    /// </summary>
    public bool Development { get; init; } = DevelopmentBuild.IsOn;

    /// <summary>
    /// A script's clock: when set, the world's frames and the outside world's time both run on it (from
    /// <see cref="ScriptTime.Epoch"/>), and generated ids derive from <see cref="Seed"/>, so a seeded script
    /// stores the same document on every run. Null: the real clock and random ids, as a player has them.
    /// </summary>
    public ManualClock? ManualClock { get; init; }
}
