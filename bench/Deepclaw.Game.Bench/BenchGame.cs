using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Input;
using Deepclaw.Game.Flow;
using Deepclaw.Hosting;
using Deepclaw.Services;
using Deepclaw.Services.Settings;

namespace Deepclaw.Game.Bench;

/// <summary>The real game, launched as the executable launches it, on a headless host with the embedded services in a fresh temporary data folder.</summary>
internal sealed class BenchGame : IDisposable
{
    private readonly GameSession session;

    public BenchGame()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "deepclaw-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        var launcher = new GameLauncher(new LaunchOptions { Services = new ServiceSettings { DataFolder = DataFolder }, Development = false });
        GameSession? started = null;
        Host = new HeadlessHost(clock => (started = launcher.Start(new HostParts { Clock = clock, PointerSource = new ScriptedPointer() })).World);
        session = started!;
    }

    /// <summary>Runs until start-up has settled.</summary>
    public void RunUntilStarted()
    {
        if (!Host.RunUntil(() => GameStartup.HasSettled(Host.World), 600)) throw new InvalidOperationException("The game never finished starting.");
    }

    public string DataFolder { get; }
    public HeadlessHost Host { get; }
    public ServiceBundle Services => session.Services;

    public void Dispose()
    {
        session.Dispose();
        if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
    }
}
