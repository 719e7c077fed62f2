using System.Diagnostics;
using System.Globalization;
using Deepclaw.Desktop.Window;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;
using Deepclaw.Hosting;
using Deepclaw.Services.Settings;
using Raylib_cs;

namespace Deepclaw.Desktop.Bench;

/// <summary>
/// The process's CPU time while the window shows the game's menu at 60 frames a second (as a player's window
/// runs: frame cap and vsync), against the same window drawing nothing but a cleared screen at that rate; the
/// start-up before each is not counted. A returning player's menu: the consent was given on a launch before.
/// Then the same for the first seconds of a run (from two seconds after the start button), the shaft scrolling.
/// </summary>
internal static class MenuCpu
{
    public static void Measure(int seconds)
    {
        var data = Path.Combine(Path.GetTempPath(), "deepclaw-bench-menu", Guid.NewGuid().ToString("N"));
        using var window = GameWindow.Open(new WindowSettings { Resizable = false }, Console.Error) ?? throw new InvalidOperationException("No window.");
        try
        {
            // The first launch answers the consent dialog; the second is the menu a returning player sees.
            Launch(window, data, world => world.Find("ConsentAcceptButton") is { ActiveInHierarchy: true }
                ? Click(world, "ConsentAcceptButton") : world.Find("mainMenuScreen") is { ActiveInHierarchy: true }, 0);
            var (menu, redrawn) = Launch(window, data, world => world.Find("mainMenuScreen") is { ActiveInHierarchy: true }, seconds);
            var started = false;
            var (run, runRedrawn) = Launch(window, data, world =>
            {
                if (started || world.Find("mainMenuScreen") is not { ActiveInHierarchy: true }) return started;
                started = true;
                Click(world, "StartButton");
                return false;
            }, seconds);
            var bare = Cpu(seconds, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"CPU for {seconds} s at 60 fps: menu {menu:F3} s, bare window {bare:F3} s, ratio {menu / bare:F2} (what the menu's drawing costs: {(menu - bare) / seconds * 1000:F1} ms a second; a menu frame drew {redrawn:P1} of the view again on average)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"CPU for {seconds} s at 60 fps: run {run:F3} s, ratio {run / bare:F2} to the bare window (a run frame drew {runRedrawn:P1} of the view again on average)"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <returns>The CPU seconds, and the share of the view a frame drew again on average.</returns>
    private static (double Cpu, double Redrawn) Launch(GameWindow window, string data, Func<World, bool> ready, int seconds)
    {
        var launcher = new GameLauncher(new LaunchOptions { Services = new ServiceSettings { DataFolder = data }, Development = false });
        using var session = launcher.Start(new HostParts { Clock = new StopwatchClock(), PointerSource = new MousePointer(), Audio = window.Audio });
        var world = session.World;
        var (frames, redrawn) = (0, 0.0);
        void Frame()
        {
            window.HandleEvents(world, windowSizedInput: true);
            world.Step();
            window.Present(world);
            frames++;
            redrawn += window.Renderer.LastRedrawnShare;
        }
        var limit = Stopwatch.StartNew();
        while (!ready(world))
        {
            if (limit.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("The menu never came.");
            Frame();
        }
        // Let start-up's last fades and writes end before counting.
        for (var i = 0; i < 120; i++) Frame();
        (frames, redrawn) = (0, 0.0);
        return seconds == 0 ? (0, 0) : (Cpu(seconds, Frame), redrawn / frames);
    }

    private static bool Click(World world, string name)
    {
        world.Find(name)!.GetComponent<Engine.UI.Button>()?.Click();
        return false;
    }

    private static double Cpu(int seconds, Action frame)
    {
        using var process = Process.GetCurrentProcess();
        var before = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) frame();
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalSeconds;
    }
}
