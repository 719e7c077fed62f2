using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Bench;

/// <summary>
/// From start to a main menu that takes taps, in this process (world, services, scene, start-up chain), on the
/// embedded backend and a fresh data folder (a new player). The whole process is <see cref="LaunchBenchmark"/>.
/// </summary>
public class StartToMenuBenchmark
{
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
}
