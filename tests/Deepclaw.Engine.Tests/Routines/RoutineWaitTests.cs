/*
 * Checks when a coroutine goes on after the different things it can yield: null, game and real
 * seconds, conditions, nested enumerators and other routines. The table-driven tests start a small
 * iterator on a probe component, run the host for a set time or number of frames, and compare what
 * the iterator left behind. The last test covers a condition that throws.
 */
using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Routines;

namespace Deepclaw.Engine.Tests.Routines;

public sealed class RoutineWaitTests
{
    private sealed class Probe : Component;

    /// <summary>
    /// Game waits end when timeScale times runFor reaches one second: 0.5 x 1.1 = 0.55 is too
    /// short, 0.5 x 2.1 = 1.05 is enough, and 2 x 0.55 = 1.1 is too. The other two kinds look at
    /// runFor alone.
    /// </summary>
    public static TheoryData<string, float, double, bool> Waits => new()
    {
        { "game", 1f, 1.1, true },
        { "game", 0f, 1.1, false },
        { "game", 0f, 30.0, false },
        { "game", 0.5f, 1.1, false },
        { "game", 0.5f, 2.1, true },
        { "game", 2f, 0.55, true },
        { "real", 0f, 1.1, true },
        { "real", 0.5f, 1.1, true },
        { "real", 1f, 0.9, false },
        { "until", 0f, 1.1, true },
        { "until", 1f, 0.9, false },
    };

    // Each wait is for one second; "until" waits for a second of real time to pass by its own check.
    [Theory]
    [MemberData(nameof(Waits))]
    public void GameTimeWaitsStandStillWhileFrozenButRealTimeAndConditionsGoOn(string kind, float timeScale, double runFor, bool done)
    {
        var host = TestHost.Create();
        var probe = host.World.CreateObject("probe").AddComponent<Probe>();
        host.World.Time.TimeScale = timeScale;
        var finished = false;
        // The condition reads time since the world's start, which equals the length of the wait
        // here because no frame has run before the routine starts.
        object wait = kind switch
        {
            "game" => new WaitForSeconds(1f),
            "real" => new WaitForSecondsRealtime(1f),
            _ => new WaitUntil(() => host.World.Time.RealTimeSinceStart >= 1.0),
        };

        probe.StartCoroutine(Then(wait, () => finished = true));
        host.RunFor(runFor);

        Assert.Equal(done, finished);
    }

    // The frame (counted from the start) at which the step after the first wait runs; 0 = at once.
    public static TheoryData<string, int> FirstWaits => new()
    {
        { "frame", 1 },
        { "game seconds", 3 },
        { "real seconds", 3 },
        { "until true", 1 },
        { "while false", 1 },
        { "empty nested enumerator", 0 },
        { "nested enumerator with a frame", 1 },
        { "finished routine", 1 },
    };

    [Theory]
    [MemberData(nameof(FirstWaits))]
    public void TheFirstStepRunsAtOnceAndTheWaitDecidesTheNext(string kind, int resumedAtFrame)
    {
        var host = TestHost.Create();
        var probe = host.World.CreateObject("probe").AddComponent<Probe>();
        var journal = new List<string>();
        // Conditions that already hold still cost one frame, as does a routine that is already
        // done; an enumerator that yields nothing costs none.
        object? wait = kind switch
        {
            "frame" => null,
            // Three frames of 1/60 s make 0.05 s.
            "game seconds" => new WaitForSeconds(0.05f),
            "real seconds" => new WaitForSecondsRealtime(0.05f),
            "until true" => new WaitUntil(() => true),
            "while false" => new WaitWhile(() => false),
            "empty nested enumerator" => Empty(),
            "nested enumerator with a frame" => Then(null, () => { }),
            _ => probe.StartCoroutine(Empty()),
        };

        probe.StartCoroutine(Steps(wait, journal, host.World));
        journal.Add("caller goes on");
        host.RunFrames(5);

        // StartCoroutine runs the iterator up to its first real wait before it returns, so "first
        // step" comes ahead of the caller's entry. With the empty nested enumerator there is
        // nothing to wait for, and the second step gets in before the caller too.
        Assert.Equal(["first step", resumedAtFrame == 0 ? "second step at 0" : "caller goes on"], journal.Take(2));
        Assert.Contains($"second step at {resumedAtFrame}", journal);
    }

    [Fact]
    public void AWaitConditionThatThrowsEndsOnlyItsRoutine()
    {
        var host = TestHost.Create();
        var sink = new Diagnostics.MemoryLogSink();
        host.World.Log.AddSink(sink);
        var probe = host.World.CreateObject("probe").AddComponent<Probe>();
        var otherDone = false;

        // The exception comes from the wait's check and not from the iterator's body, so it is the
        // scheduler that has to catch it, log it and mark the routine as done.
        var failing = probe.StartCoroutine(Then(new WaitUntil(() => throw new InvalidOperationException("broken")), () => { }));
        // Waits a single frame next to the failing routine, to show that the error does not stop
        // the others.
        probe.StartCoroutine(Then(null, () => otherDone = true));
        host.RunFrames(2);

        Assert.True(failing.IsDone);
        Assert.True(otherDone);
        Assert.Contains(sink.Entries, e => e.Level == Diagnostics.LogLevel.Error && e.Text.Contains("broken", StringComparison.Ordinal));
    }

    private static IEnumerator Steps(object? wait, List<string> journal, World world)
    {
        journal.Add("first step");
        yield return wait;
        journal.Add($"second step at {world.Time.FrameCount}");
    }

    /// <summary>
    /// The yield break makes this an iterator that ends on its first step without yielding.
    /// </summary>
    private static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>
    /// With a null wait this takes exactly one frame, and the action runs when the routine is
    /// resumed.
    /// </summary>
    private static IEnumerator Then(object? wait, Action then)
    {
        yield return wait;
        then();
    }
}
