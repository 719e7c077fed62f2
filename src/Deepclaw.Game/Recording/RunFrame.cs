using Deepclaw.Engine.Timing;

namespace Deepclaw.Game.Recording;

/// <summary>
/// One frame of a run: its length in ticks and the time scale it ran at, the pointer (held, and its x in the
/// view's reference units) and the steering keys (-1 left, 1 right, 0 none).
/// </summary>
public readonly record struct RunFrame(int Ticks, float TimeScale, bool PointerHeld, float PointerX, int SteerKeys)
{
    /// <summary>The frame's real length in seconds.</summary>
    public double Step => Time.Seconds(Ticks);
}
