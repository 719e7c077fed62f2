using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Routines;

/// <summary>A delayed or repeating call by name, in game time.</summary>
internal sealed class TimedCall(Component owner, string name, Action call, double due, float? interval)
{
    public Component Owner { get; } = owner;
    public string Name { get; } = name;
    public Action Call { get; } = call;
    public double Due { get; set; } = due;
    public float? Interval { get; } = interval;
    public bool Cancelled { get; set; }
}
