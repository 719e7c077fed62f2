/*
 * Builds levels through LevelManager and checks where items lie, when bombs drop and what the
 * cleanup methods remove. UseHeight has to come before CreateLevel or CreateLevelNoEnemies,
 * because the height is read from CloudSaveSystem.cloudSaveData. Items enter createdObjects first
 * and bombs are appended after them, while fallingObstObjects holds bombs alone; a HeightLevel of
 * 50 makes five items, hence the Skip(5) where the two lists are compared. The bomb tests step
 * just short of a due time and then just past it.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Flow;

/// <summary>The level of a run: one item every 10 units, ghosts and special items, the floor and the bomb schedule.</summary>
public sealed class FlowLevelTests : IDisposable
{
    private readonly GameHarness game = new();

    public void Dispose() => game.Dispose();

    private static LevelManager Level => LevelManager.Instance!;

    /// <summary>
    /// Replaces the whole save object, so a value set on the earlier one is lost.
    /// </summary>
    private static void UseHeight(int heightLevel) => CloudSaveSystem.cloudSaveData = new CloudSaveData { HeightLevel = heightLevel, SmashLevel = 5 };

    /// <summary>A level of HeightLevel 50 with the claw kept still at <paramref name="height"/>, so bombs fall past it.</summary>
    private static void BuildLevelWithTheClawHeldAt(float height)
    {
        UseHeight(50);
        Level.CreateLevel();
        var claw = PlayerEngine.Instance!;
        claw.Transform.Position = new(0f, height, 0f);
        // Without this the claw would climb and take the bombs' start and end heights with it.
        // Held at -30, it has bombs start at -20 and drop again once they are below -50.
        claw.moveSpeed = 0f;
    }

    /// <summary>
    /// The count is the height divided by ten, rounded down and never negative: 55 gives 5, while 9
    /// and -20 give 0. With five items the last lies at -40.
    /// </summary>
    [Theory]
    [InlineData(50, 5)]
    [InlineData(55, 5)]
    [InlineData(9, 0)]
    [InlineData(0, 0)]
    [InlineData(-20, 0)]
    [InlineData(20000, 2000)]
    public void Items_lie_every_ten_units_down_from_height_zero(int heightLevel, int places)
    {
        UseHeight(heightLevel);
        Level.CreateLevelNoEnemies();
        Assert.Equal(places, Level.createdObjects.Count);
        for (var p = 0; p < places; p++)
        {
            var item = Level.createdObjects[p];
            Assert.Equal(-10f * p, item.Transform.Position.Y);
            Assert.InRange(item.Transform.Position.X, -1.7f, 1.7f);
            Assert.Equal(item.Tag == "Spec" ? Level.obstaclesTransform : Level.ghostsTransform, item.Parent);
        }
        Assert.True(Level.floor!.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void About_nine_in_a_hundred_items_are_special_and_they_are_small(int seed)
    {
        // A fixed seed makes the draw repeatable. Nine in a hundred of 2000 items is 180, and the
        // accepted range of 60 either side is more than four standard deviations wide each way.
        game.World.Random.Reseed(seed);
        UseHeight(20000);
        Level.CreateLevelNoEnemies();
        var special = Level.createdObjects.Where(o => o.Tag == "Spec").ToList();
        Assert.InRange(special.Count, 120, 240);
        Assert.Equal(2000 - special.Count, Level.createdObjects.Count(o => o.Tag == "Ghost"));
        foreach (var item in special)
        {
            var scale = item.Transform.LocalScale;
            Assert.InRange(scale.X, 0.1f, 0.2f);
            Assert.Equal(scale.X, scale.Y);
        }
        // Ordinary ghosts keep the scale of their template, so one object built from each template
        // gives the full set of permitted scales.
        var ghostScales = Level.ghosts.Select(t => t.Build().Transform.LocalScale).ToHashSet();
        Assert.All(Level.createdObjects.Where(o => o.Tag == "Ghost"), g => Assert.Contains(g.Transform.LocalScale, ghostScales));
    }

    [Fact]
    public void Bombs_fall_from_ten_above_the_claw_after_four_seconds_then_every_1_3_seconds()
    {
        BuildLevelWithTheClawHeldAt(-30f);
        game.RunFor(3.95);
        Assert.Empty(Level.fallingObstObjects);
        game.RunFor(0.1);
        var first = Assert.Single(Level.fallingObstObjects);
        // The bomb dropped at 4 seconds and is read at 4.05, so adding back the 0.15 units it has
        // fallen gives its start, ten above the claw at -30.
        Assert.Equal(-20f, first.Transform.Position.Y + 3f * 0.05f, 0.1f);
        Assert.Contains(first.Transform.Position.X, new[] { -2f, -1f, 0f, 1f });
        // This reaches 5.25 seconds, just before the second bomb is due at 5.3; the next step goes
        // to 5.4, just after it.
        game.RunFor(1.2);
        Assert.Single(Level.fallingObstObjects);
        game.RunFor(0.15);
        Assert.Equal(2, Level.fallingObstObjects.Count);
        Assert.Equal(Level.fallingObstObjects, Level.createdObjects.Skip(5));
        Assert.True(game.Log.Contains("Spawn Falling"));
    }

    [Fact]
    public void A_bomb_gone_twenty_below_the_claw_drops_again_from_the_top_so_a_long_climb_builds_no_new_bombs()
    {
        BuildLevelWithTheClawHeldAt(-30f);
        game.RunFor(4.05);
        var first = Assert.Single(Level.fallingObstObjects);
        // From -20 to -50 at 3 units a second takes 10 seconds, so a limit of 11 leaves room.
        game.RunUntil(() => first.Transform.Position.Y < -50f, 11);
        // A copy is needed, because the live list is reordered when the first bomb is used again.
        var built = Level.fallingObstObjects.ToList();
        // Reuse waits for the next scheduled drop, at most 1.3 seconds away, and shows as the bomb
        // moving to the end of the list.
        game.RunUntil(() => ReferenceEquals(Level.fallingObstObjects[^1], first), 1.35);
        Assert.True(first.IsAlive);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(-20f, first.Transform.Position.Y, 0.1f);
        Assert.Contains(first.Transform.Position.X, new[] { -2f, -1f, 0f, 1f });
        Assert.Equal(built.Skip(1).Append(first), Level.fallingObstObjects);
        Assert.Equal(Level.fallingObstObjects, Level.createdObjects.Skip(5));
        game.RunFor(60);
        // Another minute brings dozens of drops, yet no bomb may appear that was not already in
        // the copied list.
        Assert.Subset(built.ToHashSet(), Level.fallingObstObjects.ToHashSet());
        Assert.Equal(Level.fallingObstObjects, Level.createdObjects.Skip(5));
        // A bomb that passes -50 just after a drop waits up to 1.3 seconds for the next one and
        // falls another 3.9 units, so the lowest permitted height is -53.9.
        Assert.All(Level.fallingObstObjects, b => Assert.InRange(b.Transform.Position.Y, -50f - 3f * 1.3f, -20f));
    }

    [Fact]
    public void A_run_without_enemies_never_drops_a_bomb()
    {
        UseHeight(50);
        Level.CreateLevelNoEnemies();
        game.RunFor(20);
        Assert.Empty(Level.fallingObstObjects);
    }

    [Fact]
    public void Destroying_the_level_clears_everything_and_stops_the_schedule_for_good()
    {
        UseHeight(50);
        Level.CreateLevel();
        // Six seconds cover the drops at 4 and 5.3 seconds, so there are bombs as well as items to
        // clear.
        game.RunFor(6);
        var made = Level.createdObjects.ToList();
        Level.DestroyLevel();
        game.RunFrames(1);
        Assert.Empty(Level.createdObjects);
        Assert.Empty(Level.fallingObstObjects);
        Assert.False(Level.floor!.ActiveSelf);
        Assert.All(made, o => Assert.False(o.IsAlive));
        // Longer than both the first wait of 4 seconds and the interval of 1.3, so a schedule
        // still running would show itself.
        game.RunFor(10);
        Assert.Empty(Level.fallingObstObjects);
    }

    [Fact]
    public void Removing_the_bombs_keeps_the_schedule_and_the_items()
    {
        UseHeight(50);
        Level.CreateLevel();
        game.RunFor(4.05);
        var bomb = Assert.Single(Level.fallingObstObjects);
        Level.DestroyFallingObstacles();
        game.RunFrames(1);
        Assert.False(bomb.IsAlive);
        // Five items and the destroyed bomb: its entry stays in createdObjects, although
        // fallingObstObjects has been emptied.
        Assert.Equal(6, Level.createdObjects.Count);
        game.RunFor(1.3);
        Assert.Single(Level.fallingObstObjects);
    }

    [Fact]
    public void Picked_up_items_can_be_swept_away()
    {
        UseHeight(50);
        Level.CreateLevelNoEnemies();
        // The items are taken out by index before the sweep, which removes them from the list and
        // shifts those behind. Die marks each as picked up, and DestroyPickedUpGhost then logs one
        // line for each.
        var picked = new[] { Level.createdObjects[1], Level.createdObjects[3] };
        foreach (var item in picked) item.GetComponent<Ghost_Engine>()!.Die();
        Level.DestroyPickedUpGhost();
        game.RunFrames(1);
        Assert.Equal(3, Level.createdObjects.Count);
        Assert.All(picked, o => Assert.False(o.IsAlive));
        Assert.Equal(2, game.Log.Entries.Count(e => e.Text == "Destroyed picked up ghost"));
    }
}
