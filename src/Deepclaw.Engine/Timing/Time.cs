namespace Deepclaw.Engine.Timing;

/// <summary>
/// The world's frame times. Game time is scaled by <see cref="TimeScale"/> (0 freezes it);
/// real time always runs. Values are those of the current frame.
/// A frame's real length is a whole number of ticks (<see cref="TicksPerSecond"/>): a frame is then told
/// exactly by one small integer, so a recorded run plays again with the very same frame times.
/// </summary>
public sealed class Time
{
    /// <summary>A stall never advances the game by more than this in one frame.</summary>
    public const float MaxFrameTime = 0.25f;

    /// <summary>The grain of frame times: 60, 30, 120, 240 frames a second are whole ticks.</summary>
    public const int TicksPerSecond = 6000;

    /// <summary><see cref="MaxFrameTime"/> in ticks.</summary>
    public const long MaxFrameTicks = 1500;

    private float timeScale = 1f;
    private float deltaTime;

    /// <summary>Scaled seconds of this frame; inside a physics step (fixed update, trigger contacts) the step's length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : deltaTime;
    public float UnscaledDeltaTime { get; private set; }
    public double GameTimeSinceStart { get; private set; }
    public double RealTimeSinceStart { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>This frame's real length in ticks, after the cap.</summary>
    public long FrameTicks { get; private set; }

    /// <summary>The time scale this frame's times were scaled by (the scale may change during the frame, for the next one).</summary>
    public float FrameTimeScale { get; private set; } = 1f;

    /// <summary>True while the fixed-step phase runs, so physics code can tell where it is.</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "The time scale is a number of zero or more.");
            timeScale = value;
        }
    }

    /// <summary>Ticks to seconds, the one conversion every frame time goes through.</summary>
    public static double Seconds(long ticks) => ticks / (double)TicksPerSecond;

    /// <summary>Seconds to whole ticks, to the nearest.</summary>
    public static long Ticks(double seconds) => (long)Math.Round(seconds * TicksPerSecond, MidpointRounding.ToEven);

    internal void BeginFrame(long realTicks, double realNow)
    {
        FrameTicks = Math.Clamp(realTicks, 0, MaxFrameTicks);
        FrameTimeScale = timeScale;
        var capped = Seconds(FrameTicks);
        UnscaledDeltaTime = (float)capped;
        deltaTime = (float)(capped * timeScale);
        GameTimeSinceStart += capped * timeScale;
        RealTimeSinceStart = realNow;
        FrameCount++;
    }

    /// <summary>Puts the clock where a recorded frame left it: its length and scale, and the game time it reached.</summary>
    internal void Resume(FrameClock clock)
    {
        FrameTicks = clock.FrameTicks;
        FrameTimeScale = clock.TimeScale;
        timeScale = clock.TimeScale;
        var capped = Seconds(FrameTicks);
        UnscaledDeltaTime = (float)capped;
        deltaTime = (float)(capped * clock.TimeScale);
        GameTimeSinceStart = clock.GameTime;
    }
}
