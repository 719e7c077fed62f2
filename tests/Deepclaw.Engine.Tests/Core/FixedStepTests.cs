using Deepclaw.Engine.Core;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Engine.Tests.Core;

public sealed class FixedStepTests
{
    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }
        public float StepDelta { get; private set; }
        public float FrameDelta { get; private set; }

        protected internal override void FixedUpdate()
        {
            Steps++;
            StepDelta = World.Time.DeltaTime;
        }

        protected internal override void Update() => FrameDelta = World.Time.DeltaTime;
    }

    [Fact]
    public void InsideAStepTheFrameTimeIsTheStepsLength()
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock });
        var counter = world.CreateObject("counter").AddComponent<StepCounter>();

        clock.Advance(0.1);
        world.Step();

        Assert.Equal(0.02f, counter.StepDelta);
        Assert.Equal(0.1f, counter.FrameDelta);
    }

    // Frame deltas (seconds, repeated), time scale, number of frames, fixed steps expected (step 0.02 s).
    [Theory]
    [InlineData(0.02, 1f, 10, 10)]
    [InlineData(1.0 / 60, 1f, 60, 50)]
    [InlineData(0.01, 1f, 10, 5)]
    [InlineData(0.1, 1f, 3, 15)]
    [InlineData(0.02, 0.5f, 10, 5)]
    [InlineData(0.02, 2f, 10, 20)]
    [InlineData(0.02, 0f, 50, 0)]
    [InlineData(0.1, 0f, 10, 0)]
    // A stall is capped at 0.25 s and at most 8 steps; the rest is dropped, not carried.
    [InlineData(1.0, 1f, 3, 24)]
    [InlineData(0.2, 1f, 2, 16)]
    public void StepsFollowTheScaledFrameTime(double delta, float timeScale, int frames, int expected)
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock });
        var counter = world.CreateObject("counter").AddComponent<StepCounter>();
        world.Time.TimeScale = timeScale;

        for (var i = 0; i < frames; i++)
        {
            clock.Advance(delta);
            world.Step();
        }

        Assert.Equal(expected, counter.Steps);
    }

    [Fact]
    public void FreezingAfterAStallRunsNoLeftoverStep()
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock });
        var counter = world.CreateObject("counter").AddComponent<StepCounter>();
        // Ten steps fit the capped 0.25 s, eight run: what is left is a hair short of a whole step.
        world.Time.FixedDeltaTime = 0.025f;
        clock.Advance(0.3);
        world.Step();
        var before = counter.Steps;

        world.Time.TimeScale = 0;
        clock.Advance(0.02);
        world.Step();

        Assert.Equal(before, counter.Steps);
    }
}
