using Deepclaw.Engine.Core;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Engine.Hosting;

/// <summary>
/// Steps a world on a manual clock at a fixed frame rate, as fast as the machine runs: tests and the
/// script driver use it, so the same script gives the same run.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    /// <param name="clock">A clock to go on from (a relaunch keeps the script's time running); by default a new one.</param>
    public HeadlessHost(Func<ManualClock, World> createWorld, double frameTime = DefaultFrameTime, ManualClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(createWorld);
        FrameTime = frameTime;
        Clock = clock ?? new ManualClock();
        World = createWorld(Clock);
    }

    public ManualClock Clock { get; }
    public World World { get; }
    public double FrameTime { get; }

    private readonly System.Diagnostics.Stopwatch wall = new();
    private double pacedFrom;

    /// <summary>
    /// Frames no faster than the wall clock: a run played this way takes as long as it would in the window,
    /// which a game server that pays runs by their time asks of it.
    /// </summary>
    public bool RealTime
    {
        get => wall.IsRunning;
        set
        {
            if (value == wall.IsRunning) return;
            if (!value)
            {
                wall.Reset();
                return;
            }
            pacedFrom = Clock.Now;
            wall.Restart();
        }
    }

    /// <summary>Lengths the frames take in turn, over and over (uneven frames, as a real screen gives); empty: every frame is <see cref="FrameTime"/>.</summary>
    public IReadOnlyList<double> FrameTimes
    {
        get => frameTimes;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Any(t => !(t >= 0))) throw new ArgumentOutOfRangeException(nameof(value), "A frame takes no time or more.");
            frameTimes = [.. value];
            nextFrameTime = 0;
        }
    }

    private double[] frameTimes = [];
    private int nextFrameTime;

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until at least this much real time has passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end) Frame();
    }

    /// <summary>Runs frames until the condition holds (true) or the time-out passes (false). The condition is checked before each frame.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 30)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = Clock.Now + timeoutSeconds;
        while (!condition())
        {
            if (Clock.Now >= end) return false;
            Frame();
        }
        return true;
    }

    /// <summary>How long a frame waits, in real time, for announced background work before it runs anyway.</summary>
    public static readonly TimeSpan BackgroundWorkPatience = TimeSpan.FromSeconds(30);

    /// <summary>One frame. Background work announced to the dispatcher finishes first, so it takes no game time.</summary>
    public void Frame()
    {
        if (!World.Dispatcher.WaitForBackgroundWork(BackgroundWorkPatience))
            World.Log.Warning("Background work still under way after {0} s; the frame runs without it.", BackgroundWorkPatience.TotalSeconds);
        Clock.Advance(frameTimes.Length == 0 ? FrameTime : frameTimes[nextFrameTime++ % frameTimes.Length]);
        World.Step();
        if (RealTime && TimeSpan.FromSeconds(Clock.Now - pacedFrom) - wall.Elapsed is { Ticks: > 0 } ahead) Thread.Sleep(ahead);
    }
}
