using Deepclaw.Engine.Timing;

namespace Deepclaw.Hosting;

/// <summary>The outside world's time for a script: a fixed start plus the script's manual clock.</summary>
public sealed class ScriptTime(ManualClock clock) : TimeProvider
{
    public static readonly DateTimeOffset Epoch = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Epoch + TimeSpan.FromSeconds(clock.Now);
}
