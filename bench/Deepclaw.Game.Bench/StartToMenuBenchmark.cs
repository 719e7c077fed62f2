using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Bench;

/// <summary>
/// From start to a main menu that takes taps, on the embedded backend and a fresh data folder (a new player):
/// in this process (world, services, scene, start-up chain), and as a whole headless process of the game.
/// </summary>
public class StartToMenuBenchmark
{
    private const string MenuScript = "until active mainMenuScreen 60\nquit\n";
    private string scriptFile = "";

    [GlobalSetup]
    public void SetUp()
    {
        scriptFile = Path.Combine(Path.GetTempPath(), $"deepclaw-bench-menu-{Environment.ProcessId}.txt");
        File.WriteAllText(scriptFile, MenuScript);
    }

    [GlobalCleanup]
    public void CleanUp() => File.Delete(scriptFile);

    [Benchmark]
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "BenchmarkDotNet runs instance methods only.")]
    public void InProcess()
    {
        using var game = new BenchGame();
        var world = game.Host.World;
        var start = world.Find("StartButton")!.GetComponent<RectTransform>()!;
        // A first start shows the consent dialog over the menu; then the dialog is what takes the taps.
        if (!game.Host.RunUntil(() => world.Find("mainMenuScreen") is { ActiveInHierarchy: true } && world.Ui.InputModuleEnabled
                && (world.Ui.HitTest(start.GetCanvasRect().Center).Clicks || world.Find("ConsentAcceptButton") is { ActiveInHierarchy: true }), 60))
            throw new InvalidOperationException("The menu never took taps.");
    }

    [Benchmark]
    public void HeadlessProcess()
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "deepclaw-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Deepclaw.Desktop.dll"), "--headless", "--script", scriptFile, "--data-dir", dataFolder })
                info.ArgumentList.Add(argument);
            using var process = Process.Start(info)!;
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"The game ended with status {process.ExitCode}: {process.StandardError.ReadToEnd()}");
        }
        finally
        {
            if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        }
    }
}
