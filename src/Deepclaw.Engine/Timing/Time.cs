namespace Deepclaw.Engine.Timing;

/// <summary>
/// The world's frame times. Game time is scaled by <see cref="TimeScale"/> (0 freezes it);
/// real time always runs. Values are those of the current frame.
/// </summary>
public sealed class Time
{
    /// <summary>A stall never advances the game by more than this in one frame.</summary>
    public const float MaxFrameTime = 0.25f;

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

    internal void BeginFrame(double realDelta, double realNow)
    {
        var capped = Math.Clamp(realDelta, 0, MaxFrameTime);
        UnscaledDeltaTime = (float)capped;
        deltaTime = (float)(capped * timeScale);
        GameTimeSinceStart += capped * timeScale;
        RealTimeSinceStart = realNow;
        FrameCount++;
    }
}
