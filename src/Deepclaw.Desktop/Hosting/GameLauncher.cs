using Deepclaw.Desktop.Driver;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Platform;
using Deepclaw.Services;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Desktop.Hosting;

/// <summary>
/// The composition root: builds a world on the host's clock and pointer, with the log, seed, application
/// facts and preference store of the data folder, then the embedded services, then the game's scene.
/// Every start is a program start: the game's statics go back to their start values first. The window and
/// the script driver both start the game through here; each passes what it has in <see cref="HostParts"/>.
/// </summary>
public sealed class GameLauncher
{
    public const string PreferencesFileName = "preferences.json";

    private readonly GameDefinition game;
    private CloudFaults? lastCloudFaults;

    public GameLauncher(LaunchOptions options, GameDefinition game)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(game);
        Options = options;
        this.game = game;
        Outside = new OutsideConditions(options.Services);
    }

    public LaunchOptions Options { get; }

    /// <summary>Network, time service, ad network and cloud conditions, kept from one start to the next.</summary>
    public OutsideConditions Outside { get; }

    /// <summary>
    /// Starts the game. Throws what the services throw when the data folder cannot be used
    /// (another process holds it, a refused configuration file).
    /// </summary>
    public GameSession Start(HostParts host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (lastCloudFaults != null) Outside.KeepCloudFaults(lastCloudFaults);
        game.ResetStatics();
        Directory.CreateDirectory(Options.DataDirectory);
        var log = new Log { ForceEnabled = Options.DevelopmentMode };
        foreach (var sink in host.LogSinks) log.AddSink(sink);
        var world = new World(new WorldOptions
        {
            Clock = host.Clock,
            Log = log,
            Seed = Options.Seed,
            Pointer = host.Pointer,
            Audio = host.Audio,
            Application = new ApplicationInfo { PersistentDataPath = Options.DataDirectory, UrlOpener = host.OpenUrl },
            Preferences = new PreferenceStore(Path.Combine(Options.DataDirectory, PreferencesFileName)),
        });
        var services = EmbeddedServices.Create(world, Options.Services);
        Outside.ApplyTo(services);
        lastCloudFaults = services.Cloud.Faults;
        var session = new GameSession(world, services, Options);
        try
        {
            session.AddDriverExtension(new ServicesDriverExtension(services, Outside));
            session.AddDriverExtension(new CloudDriverExtension(services));
            world.Dispatcher.Run(() => game.BuildScene(session));
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }
}
