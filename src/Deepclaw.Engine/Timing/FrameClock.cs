namespace Deepclaw.Engine.Timing;

/// <summary>
/// What the frame loop's time is at the end of a frame: that frame's length and scale, the game time reached
/// and what the physics step still has to catch up. A world resumed from it steps on exactly as the one it
/// was taken from.
/// </summary>
public readonly record struct FrameClock(long FrameTicks, float TimeScale, double GameTime, double FixedAccumulator);
