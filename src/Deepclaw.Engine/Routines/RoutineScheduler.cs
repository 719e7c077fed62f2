/*
 * Start runs a routine's first step at once, then ResumeAll steps it again whenever its wait is
 * over. Stopping only marks a routine as done; the sweep at the end of ResumeAll takes it off the
 * list, so Count can include finished routines until then.
 */
using System.Collections;
using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Routines;

/// <summary>Holds the world's routines and resumes those whose wait is over, once per frame.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> routines = [];
    private readonly World world;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, owner, body);
        // The refused routine comes back already done, so another routine waiting on it is not
        // held up.
        if (!owner.SceneObject.ActiveInHierarchy || owner.SceneObject.IsDestroying)
        {
            world.Log.Warning("Routine not started: object '{0}' is inactive.", owner.SceneObject.Name);
            routine.Stop();
            return routine;
        }
        // Listed before its first step, so a stop by owner made during that step finds it.
        routines.Add(routine);
        routine.Step(world.Time.FrameCount, world.Time.GameTimeSinceStart, world.Time.RealTimeSinceStart);
        return routine;
    }

    internal void ResumeAll()
    {
        var frame = world.Time.FrameCount;
        var gameNow = world.Time.GameTimeSinceStart;
        var realNow = world.Time.RealTimeSinceStart;
        // Routines started during the loop are appended beyond this count; they have already taken
        // their first step this frame.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.IsWaitOver(frame, gameNow, realNow)) routine.Step(frame, gameNow, realNow);
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    public void StopOwnedBy(Component owner)
    {
        // Marks without removing, since a step inside ResumeAll may call this and removal would
        // shift the indexes there.
        foreach (var routine in routines)
            if (ReferenceEquals(routine.Owner, owner)) routine.Stop();
    }

    /// <summary>Stops every routine owned by a component of this object or of its descendants.</summary>
    internal void StopOwnedByTree(SceneObject root)
    {
        foreach (var routine in routines)
            if (routine.Owner.SceneObject.IsInTreeOf(root)) routine.Stop();
    }

    internal void ReportFailure(Routine routine, Exception error) =>
        world.Log.Error("Routine of {0} on '{1}' failed: {2}", routine.Owner.GetType().Name, routine.Owner.SceneObject.Name, error);
}
