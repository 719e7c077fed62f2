using System.Diagnostics;

namespace Deepclaw.Engine.Timing;

/// <summary>The desktop's real clock: monotonic, unaffected by changes of the wall clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}
