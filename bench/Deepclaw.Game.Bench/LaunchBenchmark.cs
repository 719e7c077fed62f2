using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;

namespace Deepclaw.Game.Bench;

/// <summary>
/// Launch to a menu that takes taps, as a whole process of the player build, each against its ceiling in the same
/// run (the Ratio column): headless against a trivial console program, in a window against a bare raylib
/// window opened, drawn once and closed. A first launch has a new data folder and an empty cache folder; a
/// later one finds both as the launch before left them. The window cases need a display (xvfb-run -a).
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class LaunchBenchmark
{
    // The menu takes taps once the start-up's writes are stored and the sync overlay is down.
    private const string MenuScript = "until active mainMenuScreen 60\nuntil inactive bufferCanvas 60\nquit\n";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "deepclaw-bench-launch", Guid.NewGuid().ToString("N"));
    private string game = "";
    private string ceiling = "";
    private string script = "";
    private string dataFolder = "";
    private string cacheFolder = "";

    public enum Launch { First, Later }

    [Params(Launch.First, Launch.Later)]
    public Launch Kind { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        game = PlayerBuild.Publish();
        ceiling = Path.Combine(AppContext.BaseDirectory, "Deepclaw.Launch.Ceiling.dll");
        Directory.CreateDirectory(folder);
        script = Path.Combine(folder, "menu.txt");
        File.WriteAllText(script, MenuScript);
        dataFolder = Path.Combine(folder, "data");
        cacheFolder = Path.Combine(folder, "cache");
    }

    [GlobalCleanup]
    public void CleanUp() => Directory.Delete(folder, recursive: true);

    [IterationSetup(Targets = [nameof(HeadlessGame), nameof(WindowGame)])]
    public void PrepareLaunch()
    {
        if (Kind == Launch.Later && Directory.Exists(dataFolder)) return;
        foreach (var old in new[] { dataFolder, cacheFolder })
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
        // A later launch follows one that has already stored the player and painted the art.
        if (Kind == Launch.Later) WindowGame();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("headless")]
    public void TrivialConsoleProgram() => PlayerBuild.Run("dotnet", ceiling);

    [Benchmark, BenchmarkCategory("headless")]
    public void HeadlessGame() => PlayGame("--headless");

    [Benchmark(Baseline = true), BenchmarkCategory("window")]
    public void BareWindow() => PlayerBuild.Run("dotnet", ceiling, "window");

    [Benchmark, BenchmarkCategory("window")]
    public void WindowGame() => PlayGame();

    private void PlayGame(params string[] mode) =>
        PlayerBuild.Run(game, new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cacheFolder }, [.. mode, "--script", script, "--data-dir", dataFolder]);
}
