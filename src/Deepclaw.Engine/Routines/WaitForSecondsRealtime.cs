namespace Deepclaw.Engine.Routines;

/// <summary>Yield this to wait seconds of real time (runs on while the game is frozen).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
