using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Platform;

namespace Deepclaw.Desktop.Hosting;

/// <summary>
/// The composition root: builds a world on the given clock and pointer, with the log, seed, application
/// facts and preference store of the data folder, then the game's scene. Every start is a program start:
/// the game's statics go back to their start values first. The window and the script driver both start
/// the game through here; each passes what it has in <see cref="HostParts"/>.
/// </summary>
public sealed class GameLauncher(LaunchOptions options, GameDefinition game)
{
    public const string PreferencesFileName = "preferences.json";

    public LaunchOptions Options => options;

    public GameSession Start(HostParts host)
    {
        ArgumentNullException.ThrowIfNull(host);
        game.ResetStatics();
        Directory.CreateDirectory(options.DataDirectory);
        var log = new Log { ForceEnabled = options.DevelopmentLogging };
        foreach (var sink in host.LogSinks) log.AddSink(sink);
        var world = new World(new WorldOptions
        {
            Clock = host.Clock,
            Log = log,
            Seed = options.Seed,
            Pointer = host.Pointer,
            Audio = host.Audio,
            Application = new ApplicationInfo { PersistentDataPath = options.DataDirectory, UrlOpener = host.OpenUrl },
            Preferences = new PreferenceStore(Path.Combine(options.DataDirectory, PreferencesFileName)),
        });
        var session = new GameSession(world, options);
        MainThread.Run(world, () =>
        {
            game.BuildScene(session);
            return session;
        });
        return session;
    }
}
