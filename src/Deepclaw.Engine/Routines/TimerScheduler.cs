using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Routines;

/// <summary>
/// Delayed and repeating calls by name, in game time. A repeating call keeps its phase (the next due time
/// is the previous due time plus the interval), and every due call runs, in time order, even several a frame.
/// </summary>
public sealed class TimerScheduler
{
    // Durations are floats: a due time a float's rounding away still counts as reached.
    private const double Tolerance = 1e-5;
    private readonly List<TimedCall> calls = [];
    private readonly World world;

    internal TimerScheduler(World world) => this.world = world;

    internal void Schedule(Component owner, string name, Action call, float delay, float? interval)
    {
        ArgumentNullException.ThrowIfNull(call);
        calls.Add(new TimedCall(owner, name, call, world.Time.GameTimeSinceStart + Math.Max(0f, delay), interval));
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var call in calls)
            if (ReferenceEquals(call.Owner, owner) && call.Name == name) call.Cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var call in calls)
            if (ReferenceEquals(call.Owner, owner)) call.Cancelled = true;
    }

    internal bool IsScheduled(Component owner, string name)
    {
        foreach (var call in calls)
            if (!call.Cancelled && ReferenceEquals(call.Owner, owner) && call.Name == name) return true;
        return false;
    }

    internal void CancelOwnedByTree(SceneObject root)
    {
        foreach (var call in calls)
            if (call.Owner.SceneObject.IsInTreeOf(root)) call.Cancelled = true;
    }

    internal void RunDue()
    {
        var now = world.Time.GameTimeSinceStart;
        while (NextDue(now) is { } next)
        {
            if (next.Interval is { } interval)
                next.Due += interval > 0 ? interval : Math.Max(world.Time.DeltaTime, 1e-3);
            else
                next.Cancelled = true;
            try
            {
                next.Call();
            }
            catch (Exception e)
            {
                world.Log.Error("Timed call {0} of {1} failed: {2}", next.Name, next.Owner.GetType().Name, e);
            }
        }
        calls.RemoveAll(static c => c.Cancelled);
    }

    private TimedCall? NextDue(double now)
    {
        TimedCall? best = null;
        foreach (var call in calls)
            if (!call.Cancelled && call.Due <= now + Tolerance && (best == null || call.Due < best.Due)) best = call;
        return best;
    }
}
