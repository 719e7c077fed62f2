/*
 * Measures how fast the uncapped window draws, or does one of two other jobs chosen by the
 * arguments. Main sees to a display first, then either hands over to MenuCpu, saves a screenshot
 * of the busy scene, or times three worlds one after another in the same window. NewWorld gives
 * each case its own world and clock, and Measure warms it up, counts frames for the given time and
 * prints the averages. Frame holds the order a frame needs: events, world step, present.
 */
using System.Diagnostics;
using System.Globalization;
using Deepclaw.Desktop.Window;
using Deepclaw.TestSupport;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Desktop.Bench;

/// <summary>
/// Frames per second of the window with no frame cap: an empty world (the ceiling), then the busy run;
/// also the time per frame spent in our drawing code and what that code allocated.
/// With --menu, the CPU the game's menu takes at 60 frames a second against a bare window's (<see cref="MenuCpu"/>).
/// Usage: Deepclaw.Desktop.Bench [--sprites N] [--seconds S] [--screenshot FILE] [--menu]
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 1 when no window opens or the screenshot fails, otherwise 0.
    /// </summary>
    public static int Main(string[] args)
    {
        var sprites = IntArg(args, "--sprites", 2000);
        var seconds = IntArg(args, "--seconds", 5);
        var shot = Arg(args, "--screenshot");
        // Declared before the window, so it is disposed after it; the display must outlive what is
        // shown on it.
        using var display = VirtualDisplay.StartIfNeeded();
        // Decided before a window is opened here, because MenuCpu opens its own with other
        // settings. The seconds are read again since this mode defaults to 10 instead of 5.
        if (args.Contains("--menu"))
        {
            MenuCpu.Measure(IntArg(args, "--seconds", 10));
            return 0;
        }
        using var window = GameWindow.Open(new WindowSettings { TargetFramesPerSecond = 0, VSync = false, Resizable = false }, Console.Error);
        if (window == null) return 1;
        if (shot != null)
        {
            var world = NewWorld(w => BusyScene.Build(w, sprites));
            // Ten frames go by first, so the picture shows a running scene and not its first
            // frame.
            for (var i = 0; i < 10; i++) Frame(window, world);
            return window.Present(world, shot) ? 0 : 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window {window.Width}x{window.Height}, {seconds} s per case, frame cap off"));
        Measure(window, "empty window", NewWorld(BusyScene.BuildEmpty), seconds);
        Measure(window, $"busy run, {sprites} items placed 10 units apart as a level does (effects, HUD)", NewWorld(w => BusyScene.Build(w, sprites, 10)), seconds);
        Measure(window, $"worst case, all {sprites} items in view (effects, HUD)", NewWorld(w => BusyScene.Build(w, sprites)), seconds);
        return 0;
    }

    private static World NewWorld(Action<World> build)
    {
        var world = new World(new WorldOptions { Clock = new StopwatchClock() });
        build(world);
        return world;
    }

    private static void Frame(GameWindow window, World world)
    {
        window.HandleEvents(world, windowSizedInput: true);
        world.Step();
        window.Present(world);
    }

    private static void Measure(GameWindow window, string name, World world, int seconds)
    {
        // Sixty uncounted frames keep the costs of the first ones out of the averages.
        for (var i = 0; i < 60; i++) Frame(window, world);
        var frames = 0;
        var drawSeconds = 0.0;
        var stepTicks = 0L;
        var redrawn = 0.0;
        long allocated = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Measure repeats the steps of Frame to put counters between them, so keep the two in
            // the same order. Allocation is read around events and drawing only, which leaves the
            // world step out, and covers this thread alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            window.HandleEvents(world, windowSizedInput: true);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            var stepStart = Stopwatch.GetTimestamp();
            world.Step();
            stepTicks += Stopwatch.GetTimestamp() - stepStart;
            before = GC.GetAllocatedBytesForCurrentThread();
            window.Present(world);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            drawSeconds += window.Renderer.LastDrawSeconds;
            redrawn += window.Renderer.LastRedrawnShare;
            frames++;
        }
        // Read after the loop, since the last frame may run past the limit. For example, 600
        // frames in 5 s give 120.0 fps and 8.33 ms a frame.
        var total = clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {frames / total:F1} fps, {total * 1000 / frames:F2} ms a frame, our drawing code {drawSeconds * 1000 / frames:F3} ms a frame, world step {Stopwatch.GetElapsedTime(0, stepTicks).TotalMilliseconds / frames:F3} ms, allocated by the window (events and drawing) {allocated / (double)frames:F1} bytes a frame, {window.Renderer.SpritesDrawn} sprites drawn, {redrawn / frames:P0} of the view drawn again"));
    }

    /// <summary>
    /// Gives the word after the first match, or null when the name is missing or comes last.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Uses the fallback when Arg finds no value; text that is not a whole number throws.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback) =>
        Arg(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
