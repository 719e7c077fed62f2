using System.Collections;
using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Routines;

/// <summary>
/// A running routine: a stack of enumerators (nested routines run inside their parent) and the wait
/// that the innermost one asked for. The frame loop resumes it once per frame when the wait is over.
/// </summary>
public sealed class Routine
{
    // Durations are floats: a due time a float's rounding away still counts as reached.
    private const double Tolerance = 1e-5;

    private enum WaitKind { Frame, GameSeconds, RealSeconds, Until, While, Other }

    private readonly Stack<IEnumerator> stack = new();
    private readonly RoutineScheduler scheduler;
    private WaitKind wait;
    private double waitEnd;
    private Func<bool>? condition;
    private Routine? other;
    private int lastStepFrame = -1;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal bool IsWaitOver(int frame, double gameNow, double realNow)
    {
        if (IsDone || frame == lastStepFrame) return false;
        return wait switch
        {
            WaitKind.Frame => true,
            WaitKind.GameSeconds => gameNow >= waitEnd - Tolerance,
            WaitKind.RealSeconds => realNow >= waitEnd - Tolerance,
            WaitKind.Until => Check(),
            WaitKind.While => !Check(),
            WaitKind.Other => other!.IsDone,
            _ => true,
        };
    }

    /// <summary>The condition of a wait; one that throws ends the routine, reported like a failing step.</summary>
    private bool Check()
    {
        try
        {
            return condition!();
        }
        catch (Exception e)
        {
            IsDone = true;
            scheduler.ReportFailure(this, e);
            return false;
        }
    }

    /// <summary>Runs the routine up to its next wait (or its end).</summary>
    internal void Step(int frame, double gameNow, double realNow)
    {
        lastStepFrame = frame;
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsDone = true;
                scheduler.ReportFailure(this, e);
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    wait = WaitKind.Frame;
                    return;
                case WaitForSeconds seconds:
                    wait = WaitKind.GameSeconds;
                    waitEnd = gameNow + seconds.Seconds;
                    return;
                case WaitForSecondsRealtime seconds:
                    wait = WaitKind.RealSeconds;
                    waitEnd = realNow + seconds.Seconds;
                    return;
                case WaitUntil until:
                    wait = WaitKind.Until;
                    condition = until.Condition;
                    return;
                case WaitWhile whileHolds:
                    wait = WaitKind.While;
                    condition = whileHolds.Condition;
                    return;
                case Routine routine:
                    wait = WaitKind.Other;
                    other = routine;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    wait = WaitKind.Frame;
                    return;
            }
        }
        IsDone = true;
    }
}
