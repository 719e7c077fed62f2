using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Platform;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Scene;
using Deepclaw.Services;
using Deepclaw.Services.Settings;

namespace Deepclaw.Game.Bench;

/// <summary>The real game on a headless host with the embedded services in a fresh temporary data folder.</summary>
internal sealed class BenchGame : IDisposable
{
    public BenchGame()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "deepclaw-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(clock => new World(new WorldOptions
        {
            Clock = clock,
            Application = new ApplicationInfo { PersistentDataPath = DataFolder },
            Preferences = new PreferenceStore(Path.Combine(DataFolder, "preferences.json")),
        }));
        Services = EmbeddedServices.Create(Host.World, new ServiceSettings { DataFolder = DataFolder });
        GameScene.Build(Host.World, Services, new GameOptions());
    }

    /// <summary>Runs until the menu is up and start-up's own first write (under the game-freezing overlay) is done.</summary>
    public void RunUntilStarted()
    {
        var world = Host.World;
        var started = Host.RunUntil(
            () => world.Find("mainMenuScreen") is { ActiveInHierarchy: true } && CloudSaveSystem.cloudSaveData is { LastGiftTime.Length: > 0 }
                && !CloudSaveSystem.inTransaction && !DataSyncBuffer.synchronizing,
            600);
        if (!started) throw new InvalidOperationException("The game never finished starting.");
    }

    public string DataFolder { get; }
    public HeadlessHost Host { get; }
    public ServiceBundle Services { get; }

    public void Dispose()
    {
        Host.World.Shutdown();
        Services.Dispose();
        Directory.Delete(DataFolder, recursive: true);
    }
}
