namespace Deepclaw.Engine.Timing;

/// <summary>A clock that only moves when the host advances it: tests and the script driver use it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock never runs backwards.");
        Now += seconds;
    }
}
