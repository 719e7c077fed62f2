/*
 * Drives worlds by hand-advanced clocks and checks how a frame's length is measured in whole
 * ticks, 6000 to the second. The first two tests check the ticks of single frames and their sum
 * against the clock. The last captures one world's clock state, resumes a second world from it,
 * and feeds both the same frames, one in seconds and one in ticks.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Engine.Tests.Core;

/// <summary>A frame's length is a whole number of ticks, and a world resumed from another's clock steps on exactly as that one.</summary>
public sealed class FrameTicksTests
{
    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        protected internal override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.0123457)]
    [InlineData(0.0333)]
    public void Frame_lengths_are_whole_ticks_that_add_up_to_the_clock(double frame)
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock });
        long ticks = 0;
        for (var i = 0; i < 1000; i++)
        {
            clock.Advance(frame);
            world.Step();
            // Rounding each frame alone would drift: 0.0333 s is 199.8 ticks, so 1000 frames
            // rounded to 200 would give 200000 where the clock stands at 199800.
            ticks += world.Time.FrameTicks;
            Assert.Equal((float)Time.Seconds(world.Time.FrameTicks), world.Time.UnscaledDeltaTime);
        }

        Assert.Equal(Time.Ticks(clock.Now), ticks);
    }

    [Fact]
    public void Sixty_frames_a_second_are_exactly_a_hundred_ticks_each()
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock });
        for (var i = 0; i < 600; i++)
        {
            clock.Advance(1.0 / 60);
            world.Step();
            Assert.Equal(100, world.Time.FrameTicks);
        }
    }

    [Fact]
    public void A_world_resumed_from_anothers_clock_steps_on_alike()
    {
        var clock = new ManualClock();
        var first = new World(new WorldOptions { Clock = clock });
        var firstSteps = first.CreateObject("steps").AddComponent<StepCounter>();
        foreach (var length in new[] { 0.013, 0.027, 0.009, 0.031 })
        {
            clock.Advance(length);
            first.Step();
        }
        // From here game time runs at half speed, so the resumed world must take over the scale as
        // well. The five frames add up to 0.097 s, a whole 582 ticks, so later whole-tick frames
        // fall alike in both worlds.
        first.Time.TimeScale = 0.5f;
        clock.Advance(0.017);
        first.Step();
        var taken = first.CaptureClock();

        var ticks = new TickClock();
        var second = new World(new WorldOptions { Clock = ticks });
        var secondSteps = second.CreateObject("steps").AddComponent<StepCounter>();
        second.Step();
        second.Resume(taken);
        Assert.Equal((first.Time.DeltaTime, first.Time.GameTimeSinceStart, first.Time.TimeScale), (second.Time.DeltaTime, second.Time.GameTimeSinceStart, second.Time.TimeScale));
        // The counters are not part of the captured clock, so only steps taken after the resume
        // are compared. The captured state must hold the unspent part of a fixed step: 51 ticks
        // are left over here, and with the scaled 38.5 and 65 they pass a 120-tick step in the
        // second frame, which 103.5 alone would not.
        var before = (firstSteps.Steps, secondSteps.Steps);
        foreach (var length in new long[] { 77, 130, 41, 200, 119 })
        {
            clock.Advance(Time.Seconds(length));
            first.Step();
            ticks.Advance(length);
            second.Step();
            Assert.Equal(first.Time.FrameTicks, second.Time.FrameTicks);
            Assert.Equal(first.Time.GameTimeSinceStart, second.Time.GameTimeSinceStart);
            Assert.Equal(firstSteps.Steps - before.Item1, secondSteps.Steps - before.Item2);
        }
        Assert.Equal(first.CaptureClock(), second.CaptureClock());
    }
}
