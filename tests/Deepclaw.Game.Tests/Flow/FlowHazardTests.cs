/*
 * Places one ghost, special item, bee or bomb into the running game and checks how it moves from
 * frame to frame. The constructor first runs the game until it has started, so that every test
 * finds a LevelManager whose templates Place can copy. A test then sets fields on the copy's
 * Ghost_Engine or BeeEngine, or changes the world's TimeScale, and advances time itself with
 * RunFrames or RunFor. Nothing moves between those calls, so a value read before and after one
 * shows the effect of exactly that stretch of time.
 */
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Flow;

/// <summary>How the level's items, bees and bombs move, using the real level's templates.</summary>
public sealed class FlowHazardTests : IDisposable
{
    private readonly GameHarness game = new();

    /// <summary>Start-up's own first write freezes the game for a moment; these timings are measured after it.</summary>
    public FlowHazardTests() => game.RunUntilStarted();

    public void Dispose() => game.Dispose();

    private static LevelManager Level => LevelManager.Instance!;

    /// <summary>
    /// Runs one frame after making the copy, so values set up at its start, such as a bee's drawn
    /// speed and facing, can be read by the caller. The copy may already have moved in that frame,
    /// so tests measure distances from a position read afterwards.
    /// </summary>
    private SceneObject Place(ObjectTemplate template, float x, float y)
    {
        var copy = game.World.Instantiate(template, new Vector3(x, y, 0f), Level.ghostsTransform);
        game.RunFrames(1);
        return copy;
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, -10f)]
    [InlineData(2, -250f)]
    public void A_ghost_wanders_along_its_own_row_at_its_speed(int variant, float row)
    {
        var ghost = Place(Level.ghosts[variant], 0f, row);
        var mover = ghost.GetComponent<Ghost_Engine>()!;
        for (var frame = 0; frame < 600; frame++)
        {
            var before = ghost.Transform.Position;
            game.RunFrames(1);
            var after = ghost.Transform.Position;
            Assert.Equal(row, after.Y);
            Assert.InRange(after.X, -1.7f, 1.7f);
            // A frame is a sixtieth of a second, so one step covers at most moveSpeed / 60: a
            // speed of 1.2 would allow 0.02 units. It is an upper bound because a step that ends
            // on the target can be shorter; the 1e-4 absorbs float rounding.
            Assert.True(Vector2.Distance(new(before.X, before.Y), new(after.X, after.Y)) <= mover.moveSpeed / 60f + 1e-4f);
            Assert.Equal(row, mover.targetPosition.Y);
        }
    }

    [Fact]
    public void A_ghost_on_its_target_picks_a_new_target_in_the_same_frame()
    {
        var ghost = Place(Level.ghosts[0], 0.5f, -20f);
        var mover = ghost.GetComponent<Ghost_Engine>()!;
        // With the target on the ghost's own position it has already arrived, so a single frame
        // must bring the new one. The row stays the same, which means the x value has to differ.
        mover.targetPosition = new Vector2(0.5f, -20f);
        game.RunFrames(1);
        Assert.NotEqual(new Vector2(0.5f, -20f), mover.targetPosition);
        Assert.Equal(-20f, mover.targetPosition.Y);
    }

    [Fact]
    public void A_smashed_item_rides_the_claw_and_shrinks_in_real_time_even_while_frozen()
    {
        var item = Place(Level.specialGhost!, 0f, -30f);
        // At 0.1 of scale a second, 0.15 lasts 1.5 seconds, so the item must still live after 1.4
        // seconds and be gone after 1.6.
        item.Transform.LocalScale = new Vector3(0.15f, 0.15f, 0f);
        item.GetComponent<Ghost_Engine>()!.pickdUp = true;
        game.World.Time.TimeScale = 0f;
        game.RunFor(1.4);
        Assert.True(item.IsAlive);
        Assert.Equal(PlayerEngine.Instance!.collectPoint!.Position, item.Transform.Position);
        game.RunFor(0.2);
        Assert.False(item.IsAlive);
    }

    /// <summary>A bee's x scale is negative while its art faces left; smashed, it still spins and shrinks away.</summary>
    [Fact]
    public void A_smashed_bee_facing_left_spins_and_shrinks_as_long_as_one_facing_right()
    {
        var lifetimes = new List<int>();
        foreach (var facing in new[] { 1f, -1f })
        {
            var bee = Place(Level.ghosts[3], 0f, -40f);
            var engine = bee.GetComponent<BeeEngine>()!;
            // Changes only the sign of x, so both passes start with the same size to lose and
            // their frame counts can be compared.
            bee.Transform.LocalScale = bee.Transform.LocalScale with { X = facing * engine.scaleMagnitude };
            bee.GetComponent<Ghost_Engine>()!.pickdUp = true;
            var frames = 0;
            var spun = false;
            // The cap of 600 frames ends the loop for a bee that never dies; the range check on
            // the lifetime then fails instead of the test hanging.
            while (bee.IsAlive && frames < 600)
            {
                var size = MathF.Abs(bee.Transform.LocalScale.X);
                game.RunFrames(1);
                frames++;
                // The frame that removes the bee is counted, but leaves no scale to compare.
                if (!bee.IsAlive) break;
                Assert.True(MathF.Abs(bee.Transform.LocalScale.X) < size, "the smashed bee does not shrink");
                Assert.Equal(facing, MathF.Sign(bee.Transform.LocalScale.X));
                spun |= bee.Transform.LocalEulerAngles.Z != 0f;
            }
            Assert.True(spun, "the smashed bee does not spin");
            // At 60 frames a second, 2.7 seconds are 162 frames, which the range below surrounds.
            lifetimes.Add(frames);
        }
        // 0.27 of scale at 0.1 a second: about 2.7 seconds either way.
        Assert.InRange(lifetimes[0], 155, 170);
        Assert.Equal(lifetimes[0], lifetimes[1]);
    }

    /// <summary>
    /// A bee at 2.25 turns when flying right but not when flying left, since it is then already on
    /// its way back. The case at 3 starts beyond the boundary and must also end inside it.
    /// </summary>
    [Theory]
    [InlineData(2.25f, true, true)]
    [InlineData(2.25f, false, false)]
    [InlineData(-2.25f, false, true)]
    [InlineData(3f, true, true)]
    [InlineData(0f, true, false)]
    public void A_bee_turns_only_at_the_wall_it_flies_towards(float x, bool right, bool turns)
    {
        var bee = Place(Level.ghosts[3], 0f, -40f);
        var engine = bee.GetComponent<BeeEngine>()!;
        // Frozen time keeps the bee from flying on during the frame, so the outcome depends only
        // on the position and direction set here.
        game.World.Time.TimeScale = 0f;
        engine.isRight = right;
        engine.speed = right ? 2f : -2f;
        bee.Transform.Position = new Vector3(x, -40f, 0f);
        game.RunFrames(1);
        // The expression gives the direction expected after the frame: flying right and turning
        // gives false, flying left and turning gives true, and without a turn it equals the
        // starting direction.
        Assert.Equal(right != turns, engine.isRight);
        Assert.Equal(engine.isRight ? 2f : -2f, engine.speed);
        Assert.InRange(bee.Transform.Position.X, -engine.boundaryX, engine.boundaryX);
        if (turns) Assert.Equal(engine.isRight ? -engine.scaleMagnitude : engine.scaleMagnitude, bee.Transform.LocalScale.X);
    }

    [Fact]
    public void A_bee_patrols_at_its_drawn_speed_and_stays_in_its_row()
    {
        var bee = Place(Level.ghosts[3], 0f, -40f);
        var engine = bee.GetComponent<BeeEngine>()!;
        Assert.InRange(MathF.Abs(engine.speed), engine.minSpeed, engine.maxSpeed);
        Assert.Equal(engine.speed > 0 ? engine.scaleMagnitude : -engine.scaleMagnitude, bee.Transform.LocalScale.X);
        var start = bee.Transform.Position.X;
        game.RunFor(0.2);
        // The flight is kept short and starts near the middle, because a turn at a wall would
        // break the straight-line distance.
        Assert.Equal(engine.speed * 0.2f, bee.Transform.Position.X - start, 2);
        for (var i = 0; i < 600; i++)
        {
            game.RunFrames(1);
            Assert.Equal(-40f, bee.Transform.Position.Y);
            Assert.InRange(bee.Transform.Position.X, -engine.boundaryX, engine.boundaryX);
        }
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(0.5f, 2.0)]
    [InlineData(0f, 1.0)]
    public void A_bomb_falls_three_units_per_second_of_game_time(float timeScale, double seconds)
    {
        var bomb = Place(Level.fallingObst!, 1f, 10f);
        game.World.Time.TimeScale = timeScale;
        var start = bomb.Transform.Position.Y;
        game.RunFor(seconds);
        // Half speed for two seconds is one second of game time, so it gives the same fall of 3
        // units as full speed for one second; at a scale of 0 the bomb stays where it is.
        Assert.Equal(-3.0 * seconds * timeScale, bomb.Transform.Position.Y - start, 2);
    }
}
