using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Platform;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Desktop.Hosting;

/// <summary>
/// The composition root: builds a world on the given clock and pointer, with the log, seed, application
/// facts and preference store of the data folder, then the game's scene. Every start is a program start:
/// the game's statics go back to their start values first. The window and the script driver both start
/// the game through here.
/// </summary>
public sealed class GameLauncher(LaunchOptions options, GameDefinition game)
{
    public const string PreferencesFileName = "preferences.json";

    public LaunchOptions Options => options;

    public GameSession Start(IClock clock, IPointerSource pointer, IEnumerable<ILogSink> logSinks)
    {
        ArgumentNullException.ThrowIfNull(logSinks);
        game.ResetStatics();
        Directory.CreateDirectory(options.DataDirectory);
        var log = new Log { ForceEnabled = options.DevelopmentLogging };
        foreach (var sink in logSinks) log.AddSink(sink);
        var world = new World(new WorldOptions
        {
            Clock = clock,
            Log = log,
            Seed = options.Seed,
            Pointer = pointer,
            Application = new ApplicationInfo { PersistentDataPath = options.DataDirectory },
            Preferences = new PreferenceStore(Path.Combine(options.DataDirectory, PreferencesFileName)),
        });
        var session = new GameSession(world, options);
        game.BuildScene(session);
        return session;
    }
}
