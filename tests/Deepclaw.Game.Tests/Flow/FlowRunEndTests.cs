/*
 * Brings a run to its end in each possible way and checks that the result is the same: game over
 * shown, time frozen, level removed, claw and camera back at their start and the coins banked
 * once. The ending is forced by the height level, the smash level and the AdFill switch, together
 * with an item or bomb that PlaceAboveClaw sets in the claw's path. A moveSpeed of 0 marks the
 * moment a bomb hits, and the game-over screen follows later. Totals are compared only after
 * RunUntilSynced, when the save has gone through.
 */
using System.Numerics;
using Deepclaw.Engine.Audio;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Scene;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Flow;

/// <summary>Each way a run ends, and that it ends only once: the game-over screen, the frozen game, the coins banked once.</summary>
public sealed class FlowRunEndTests
{
    /// <summary>
    /// LowBomb and HighBombNoAd both go to game over without a revive offer, the first because the
    /// run is too shallow and the second because no ad is available. ReviveDeclined gets the offer
    /// and turns it down.
    /// </summary>
    public enum Ending { LastSmash, Floor, LowBomb, HighBombNoAd, ReviveDeclined }

    /// <summary>Bombs fall in four columns; a claw held against either wall must still meet one soon.</summary>
    [Theory]
    [InlineData(1.7f, 1)]
    [InlineData(1.7f, 2)]
    [InlineData(1.7f, 3)]
    [InlineData(1.7f, 4)]
    [InlineData(-1.7f, 1)]
    [InlineData(-1.7f, 2)]
    [InlineData(-1.7f, 3)]
    [InlineData(-1.7f, 4)]
    public void A_claw_held_at_a_wall_is_hit_by_a_bomb_before_long(float wall, int seed)
    {
        // The seed fixes the columns the bombs fall in, so each case repeats exactly. A height
        // level of 2000 leaves enough climb for the whole wait.
        using var game = GameHarness.NewPlayer(heightLevel: 2000, seed: seed);
        game.RunToPlayableMenu();
        game.StartRun();
        var level = LevelManager.Instance!;
        var claw = PlayerEngine.Instance!;
        // Only the bombs: nothing to smash on the way.
        foreach (var created in level.createdObjects) game.World.Destroy(created);
        // Destroy does not take entries out of this list, which is why the loop above may walk it,
        // so it is emptied by hand.
        level.createdObjects.Clear();
        // The physics body and the transform are both moved, so that the two agree on where the
        // claw is.
        claw.rb!.Position = claw.rb.Position with { X = wall };
        claw.Transform.Position = claw.Transform.Position with { X = wall };
        // Forty seconds bring thirty bombs: a quarter of the columns reaching a wall miss it thirty times in a row once in five thousand runs.
        game.RunUntil(() => claw.moveSpeed == 0f, 40, "a bomb to hit the claw at the wall");
        // The claw must have stayed at the wall through the whole climb; otherwise the hit would
        // prove nothing about the outer columns.
        Assert.Equal(wall, claw.Transform.Position.X, 0.001f);
    }

    [Theory]
    [InlineData(Ending.LastSmash, 1, 100, true)]
    [InlineData(Ending.Floor, 5, 0, true)]
    [InlineData(Ending.LowBomb, 5, 15, true)]
    [InlineData(Ending.HighBombNoAd, 5, 100, false)]
    [InlineData(Ending.ReviveDeclined, 5, 100, true)]
    public void Every_ending_shows_game_over_frozen_and_banks_the_run_once(Ending ending, int smashLevel, int heightLevel, bool adsFill)
    {
        using var game = GameHarness.NewPlayer(heightLevel, smashLevel, configure: s => s.Switches["AdFill"] = adsFill ? "on" : "off");
        game.RunToPlayableMenu();
        game.StartRun();
        var level = LevelManager.Instance!;
        var claw = PlayerEngine.Instance!;
        // Read before the run pays out, so that the later check measures only what this run adds.
        var banked = GameHarness.Record.TotalCurrency;
        switch (ending)
        {
            case Ending.LastSmash:
                game.PlaceAboveClaw(level.ghosts[0], 1.5f);
                break;
            // Nothing is placed: at height level 0 the claw reaches the floor by itself.
            case Ending.Floor:
                break;
            default:
                game.PlaceAboveClaw(level.fallingObst!, 1.5f);
                break;
        }
        if (ending == Ending.ReviveDeclined)
        {
            game.RunUntil(() => game.IsActive("reviveScreen"), 5, "the revive offer");
            Assert.Equal(0f, game.World.Time.TimeScale);
            game.TapWhenReady("button_DeclineRevive", 4);
        }
        game.RunUntil(() => game.IsActive("gameOverScreen"), 20, "game over");
        // The last smash plays the win sound itself, then game over plays it again.
        var plays = ((RecordingAudioBackend)game.World.Audio).Plays;
        Assert.Equal(ending == Ending.LastSmash ? 2 : 1, plays.Count(p => p.ClipName == SoundNames.Win));
        var coins = PointSystem.Instance!.ProtectedDuringCurrency;
        // Only the last smash earns anything, 30 coins; the other endings must bank zero.
        Assert.Equal(ending == Ending.LastSmash ? 30 : 0, coins);
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.False(game.IsActive("gamePlayUI"));
        Assert.False(game.IsActive("reviveScreen"));
        Assert.True(game.IsActive("gameplayBackground"));
        Assert.Equal(PlayerEngine.StartPosition, claw.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, -20f), CameraFollowPlayer.Instance!.Transform.Position);
        Assert.False(CameraFollowPlayer.Instance.follow);
        Assert.Empty(level.createdObjects);
        Assert.False(level.floor!.ActiveSelf);
        game.RunUntilSynced();
        // Two more seconds after the save let a second ending or a second save appear before the
        // total and the log are checked.
        game.RunFor(2);
        Assert.Equal(banked + coins, GameHarness.Record.TotalCurrency);
        Assert.Equal(1, game.LogCount("Game Over Save During Coins called"));
    }

    [Fact]
    public void A_bomb_at_a_depth_of_20_or_less_ends_the_run_after_0_3_s_without_an_offer()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 15);
        game.RunToPlayableMenu();
        game.StartRun();
        game.RunFor(1);
        // An ad is ready, so the missing offer can only come from the shallow depth.
        Assert.True(Rewarded.Instance!.CheckIfReviveReady());
        game.PlaceAboveClaw(LevelManager.Instance!.fallingObst!, 0.2f);
        game.RunUntil(() => PlayerEngine.Instance!.moveSpeed == 0f, 1, "the hit");
        var hitAt = game.World.Time.GameTimeSinceStart;
        game.RunUntil(() => game.IsActive("gameOverScreen"), 1, "game over");
        // The delay is measured in game time; the range allows a frame or two around 0.3 seconds.
        Assert.InRange(game.World.Time.GameTimeSinceStart - hitAt, 0.28, 0.34);
        Assert.False(game.IsActive("reviveScreen"));
    }

    [Fact]
    public void The_floor_ends_the_run_in_the_step_it_is_touched()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 0);
        game.RunToPlayableMenu();
        game.StartRun();
        var claw = PlayerEngine.Instance!;
        // First brings the claw within half a unit of the floor, so the short limit on the next
        // wait covers only the contact itself.
        game.RunUntil(() => claw.Transform.Position.Y > RunObjectsFloorTop() - 0.5f, 5, "the claw near the floor");
        game.RunUntil(() => game.IsActive("gameOverScreen"), 1, "game over");
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.Equal(0, game.LogCount("Revive Player Called."));
    }

    [Fact]
    public void A_second_ending_in_the_same_step_and_a_pending_bomb_after_the_menu_change_nothing()
    {
        // Without ads the bomb cannot lead to a revive offer, and with one smash left the first
        // item ends the run.
        using var game = GameHarness.NewPlayer(heightLevel: 100, smashLevel: 1, configure: s => s.Switches["AdFill"] = "off");
        game.RunToPlayableMenu();
        game.StartRun();
        game.RunFor(1);
        var level = LevelManager.Instance!;
        var claw = PlayerEngine.Instance!;
        game.PlaceAboveClaw(level.fallingObst!, 1f);
        game.RunUntil(() => claw.moveSpeed == 0f, 1, "the bomb hit");
        // While the bomb's 0.3 s run out, the last smash and one more item in the same step.
        game.PlaceAboveClaw(level.ghosts[1], 0f);
        game.PlaceAboveClaw(level.ghosts[2], 0f);
        // The limit of 0.2 seconds is shorter than the bomb's 0.3, so this game over has to come
        // from the last smash while the bomb's own ending is still pending.
        game.RunUntil(() => game.IsActive("gameOverScreen"), 0.2, "game over");
        // Thirty coins are the pay for one item: the second, touched in the same step, must
        // neither earn more nor take the smashes below zero.
        Assert.Equal(30, PointSystem.Instance!.ProtectedDuringCurrency);
        Assert.Equal(0, claw.remainingSmashes);
        game.TapWhenReady("button_BackToMenu");
        Assert.True(game.IsActive("mainMenuScreen"));
        // Long enough for the bomb's pending ending to come due in the menu, where it must not
        // reopen game over or freeze time.
        game.RunFor(1.5);
        Assert.True(game.IsActive("mainMenuScreen"));
        Assert.False(game.IsActive("gameOverScreen"));
        Assert.False(game.IsActive("reviveScreen"));
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(1, game.LogCount("Game Over Save During Coins called"));
        game.RunUntilSynced();
        Assert.Equal(30, GameHarness.Record.TotalCurrency);
    }

    /// <summary>
    /// Gives the height 0.3 below the floor's position, on the side the claw reaches as it climbs
    /// from below.
    /// </summary>
    private static float RunObjectsFloorTop() => LevelManager.Instance!.floor!.Transform.Position.Y - 0.3f;
}
