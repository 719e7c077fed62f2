using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Platform;
using Deepclaw.Services;

namespace Deepclaw.Hosting;

/// <summary>
/// The one place the game is put together: a world on the host's clock and pointer, with the log, seed,
/// application facts and preference store of the data folder, then the services of the chosen profile, then
/// the game's scene. Every start is a program start: the game's statics go back to their start values first.
/// The window, the script driver, the tests and the benchmarks all start the game through here; each passes
/// what it has in <see cref="HostParts"/>.
/// </summary>
public sealed class GameLauncher
{
    public const string PreferencesFileName = "preferences.json";

    private readonly GameDefinition game;
    private readonly IServiceProfile profile;

    /// <summary>Throws <see cref="Services.Settings.SettingsException"/> when no service profile answers the <c>Backend</c> setting.</summary>
    public GameLauncher(LaunchOptions options, GameDefinition? game = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Development && !DevelopmentBuild.IsOn) throw new InvalidOperationException(DevelopmentBuild.Refusal("Development mode"));
        Options = options;
        this.game = game ?? DeepclawGame.Definition;
        profile = ServiceProfiles.For(options.Services.Backend);
        Outside = options.ManualClock is { } clock
            ? new OutsideWorld(options.Services, new ScriptTime(clock), options.Seed)
            : new OutsideWorld(options.Services);
    }

    public LaunchOptions Options { get; }

    /// <summary>Network, time service, ad network and cloud conditions: one for every start of this launcher.</summary>
    public OutsideWorld Outside { get; }

    /// <summary>
    /// Starts the game. Throws <see cref="Services.Settings.SettingsException"/> for a data folder the game
    /// cannot use, and what the services throw when it cannot be had (another process holds it, a refused
    /// configuration file).
    /// </summary>
    public GameSession Start(HostParts host)
    {
        ArgumentNullException.ThrowIfNull(host);
        DataFolderCheck.Check(Options.DataDirectory);
        Directory.CreateDirectory(Options.DataDirectory);
        var log = new Log { KeptOn = Options.Development || host.ReadsLog };
        foreach (var sink in host.LogSinks) log.AddSink(sink);
        var world = new World(new WorldOptions
        {
            Clock = host.Clock,
            Log = log,
            Seed = Options.Seed,
            PointerSource = host.PointerSource,
            Audio = host.Audio,
            Application = new ApplicationInfo { PersistentDataPath = Options.DataDirectory, UrlOpener = host.OpenUrl },
            Preferences = new PreferenceStore(Path.Combine(Options.DataDirectory, PreferencesFileName)),
        });
        // The new world is this thread's from here on; its statics start from their start values.
        game.ResetStatics();
        var services = profile.Create(world, Options.Services, Outside);
        var session = new GameSession(world, services, Options, Outside);
        try
        {
            world.Dispatcher.Run(() => game.BuildScene(session));
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }

    /// <summary>
    /// Starts the game on another thread while <paramref name="meanwhile"/> runs on this one (the window loads
    /// its fonts and art), and returns it once both are done. The start needs nothing of this thread: the world
    /// is handed over whole, before its first frame, and its frames then run here. A failure of either comes
    /// out as <see cref="Start"/>'s would; when the work meanwhile fails, a game that did start is ended first,
    /// so its data folder is let go.
    /// </summary>
    public GameSession StartWhile(HostParts host, Action meanwhile)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(meanwhile);
        var starting = Task.Run(() =>
        {
            try
            {
                return Start(host);
            }
            finally
            {
                // The world is handed over whole: nothing of it stays with the thread that built it.
                World.Current = null;
            }
        });
        try
        {
            meanwhile();
        }
        catch
        {
            ((Task)starting).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing).GetAwaiter().GetResult();
            if (starting.IsCompletedSuccessfully) starting.Result.Dispose();
            throw;
        }
        var session = starting.GetAwaiter().GetResult();
        World.Current = session.World;
        return session;
    }
}
