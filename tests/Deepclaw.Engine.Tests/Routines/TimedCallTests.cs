/*
 * Checks delayed and repeating calls made by name on a component: when they fall due, how they are
 * cancelled and that they end with their owner. Most tests share a host with frames of 0.1 s and a
 * list of the game times at which Record was called. The test class is built anew for each case,
 * so neither carries over.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;

namespace Deepclaw.Engine.Tests.Routines;

public sealed class TimedCallTests
{
    private sealed class Probe : Component;

    private readonly HeadlessHost host = TestHost.Create(0.1);
    private readonly Probe probe;
    private readonly List<double> calls = [];

    public TimedCallTests() => probe = host.World.CreateObject("probe").AddComponent<Probe>();

    /// <summary>
    /// Rounding takes off the error of summed frame times, so that the times can be compared
    /// exactly with values such as 0.3.
    /// </summary>
    private void Record() => calls.Add(Math.Round(host.World.Time.GameTimeSinceStart, 3));

    [Theory]
    [InlineData(0.3f, 0.2f, 1.0, new[] { 0.3, 0.5, 0.7, 0.9 })]
    [InlineData(0f, 0.5f, 1.0, new[] { 0.1, 0.5, 1.0 })]
    [InlineData(1.0f, 0.1f, 0.85, new double[0])]
    public void RepeatingCallsComeAfterTheDelayThenEveryInterval(float delay, float interval, double runFor, double[] expected)
    {
        // A call runs in the first frame at or after its due time, and the next is counted from
        // that due time, not from the frame. Delay 0 with interval 0.5 is due at 0, 0.5 and 1.0,
        // and so runs at 0.1, 0.5 and 1.0.
        probe.InvokeRepeating("tick", Record, delay, interval);

        host.RunFor(runFor);

        Assert.Equal(expected, calls);
    }

    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0f, 0)]
    public void EveryDueCallRunsEvenSeveralInOneFrame(float timeScale, int expected)
    {
        // A frame of 0.25 s (the cap) at 4x is one second of game time.
        var fast = TestHost.Create(0.25);
        fast.World.Time.TimeScale = 4 * timeScale;
        var count = 0;
        fast.World.CreateObject("probe").AddComponent<Probe>().InvokeRepeating("tick", () => count++, 0.25f, 0.25f);

        // At 4x the calls due at 0.25, 0.5, 0.75 and 1.0 all fall into this one frame; at scale 0
        // no game time passes and none is due.
        fast.RunFrames(1);

        Assert.Equal(expected, count);
    }

    [Fact]
    public void ADelayedCallRunsOnce()
    {
        probe.Invoke("once", Record, 0.25f);

        host.RunFor(1.0);

        // 0.25 s lies between the frames at 0.2 and 0.3, so the later one makes the call.
        Assert.Equal([0.3], calls);
        Assert.False(probe.IsInvoking("once"));
    }

    [Fact]
    public void CancellingByNameStopsOnlyThatName()
    {
        var others = 0;
        probe.InvokeRepeating("tick", Record, 0f, 0.1f);
        probe.InvokeRepeating("other", () => others++, 0f, 0.1f);
        host.RunFor(0.3);
        Assert.True(probe.IsInvoking("tick"));

        probe.CancelInvoke("tick");
        var before = calls.Count;
        var othersBefore = others;
        host.RunFor(0.5);

        Assert.Equal(before, calls.Count);
        Assert.False(probe.IsInvoking("tick"));
        Assert.True(others > othersBefore);
    }

    [Fact]
    public void DestroyingTheOwnerCancelsItsCalls()
    {
        probe.InvokeRepeating("tick", Record, 0f, 0.1f);
        host.RunFor(0.2);
        var before = calls.Count;
        Assert.True(before > 0);

        host.World.Destroy(probe.SceneObject);
        host.RunFrames(1);
        // Counted again because the object lives to the end of the frame and may still get a call
        // in it.
        before = calls.Count;
        host.RunFor(0.5);

        Assert.Equal(before, calls.Count);
    }
}
