namespace Deepclaw.Engine.Timing;

/// <summary>A clock moved by whole ticks: a replay steps its world by the recorded frame lengths, exactly.</summary>
public sealed class TickClock : IClock
{
    public long Ticks { get; private set; }

    public double Now => Time.Seconds(Ticks);

    public void Advance(long ticks)
    {
        if (ticks < 0) throw new ArgumentOutOfRangeException(nameof(ticks), "A clock never runs backwards.");
        Ticks += ticks;
    }
}
