/*
 * Plays runs up to the point where an offer appears, then takes it with WatchAd or declines it,
 * and checks the screens, coins and counters that follow. Height level and smash level choose how
 * a run ends: at height level 0 the claw meets only the floor, a smash level of 1 makes the first
 * smash the last, and a placed bomb leads to the revive offer. The decline buttons come three
 * seconds late, so tests look shortly before and shortly after that moment.
 * GameManager.noEnemiesGame is static and decides when the no-enemies offer is due.
 */
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Flow;

/// <summary>The no-enemies offer and its counter, the revive and triple offers with their delayed decline buttons.</summary>
public sealed class FlowOfferTests
{
    /// <summary>Ends a run on the floor (no items at height level 0) and goes back to the menu.</summary>
    private static void PlayShortRun(GameHarness game)
    {
        // Needs a run already started at height level 0. Such a run earns nothing, so the menu
        // button appears without a triple offer in front of it.
        game.RunUntil(() => game.IsActive("gameOverScreen"), 20, "game over");
        game.TapWhenReady("button_BackToMenu");
        game.RunToPlayableMenu();
    }

    /// <summary>
    /// A value of -9 is the test's own mark for "offer expected", not a counter value. With ads the
    /// first three starts leave 2, 1 and 0, the fourth press shows the offer and sets the counter
    /// back to 2, and the start after it leaves 1. Without ads no offer comes and the counter runs
    /// on below zero to -5.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 2, 1, 0, -9, 1, 0, -9, 1 })]
    [InlineData(false, new[] { 2, 1, 0, -1, -2, -3, -4, -5 })]
    public void The_no_enemies_offer_comes_every_third_start_while_its_ad_is_ready(bool adsFill, int[] counterAfterPress)
    {
        using var game = GameHarness.NewPlayer(heightLevel: 0, configure: s => s.Switches["AdFill"] = adsFill ? "on" : "off");
        game.RunToPlayableMenu();
        game.RunFor(1);
        foreach (var expected in counterAfterPress)
        {
            // Clearing the log lets the checks below see only the lines that this press writes.
            game.Log.Clear();
            game.Tap("StartButton");
            if (expected == -9)
            {
                // The offer: no run starts; declining starts one without touching the counter.
                Assert.True(game.IsActive("noEnemiesPanel"));
                Assert.True(game.IsActive("noEnemiesButton"));
                Assert.False(game.IsActive("StartingGameIn"));
                Assert.Equal(2, GameManager.noEnemiesGame);
                Assert.DoesNotContain(game.Log.Entries, e => e.Text.StartsWith("No Enemies ", StringComparison.Ordinal));
                game.Tap("DeclineNoEnemiesButton");
                Assert.False(game.IsActive("noEnemiesScreen"));
                Assert.Equal(2, GameManager.noEnemiesGame);
            }
            else
            {
                Assert.Equal(1, game.LogCount("No Enemies " + expected));
                Assert.Equal(expected, GameManager.noEnemiesGame);
                Assert.False(game.IsActive("noEnemiesScreen"));
            }
            PlayShortRun(game);
        }
    }

    [Fact]
    public void The_no_enemies_reward_counts_down_and_starts_a_run_without_bombs()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 100);
        game.RunToPlayableMenu();
        game.RunFor(1);
        // At 0 the next press brings the offer, which spares the test three runs beforehand.
        GameManager.noEnemiesGame = 0;
        game.Tap("StartButton");
        Assert.True(game.IsActive("noEnemiesPanel"));
        game.WatchAd("noEnemiesButton");
        Assert.True(game.IsActive("StartingGameIn"));
        Assert.False(game.IsActive("noEnemiesPanel"));
        Assert.Equal("Starting Game \n \n3.. ", game.Text("StartingGameIn"));
        // The extra 0.05 seconds carries this check and the next one just past each change of the
        // number.
        game.RunFor(1.05);
        Assert.Equal("Starting Game \n \n2.. ", game.Text("StartingGameIn"));
        game.RunFor(1);
        Assert.Equal("Starting Game \n \n1.. ", game.Text("StartingGameIn"));
        game.RunUntilClimbing();
        Assert.Equal(10, LevelManager.Instance!.createdObjects.Count);
        // An ordinary level drops its first bomb after four seconds, so six are enough to show
        // that this one has none.
        game.RunFor(6);
        Assert.Empty(LevelManager.Instance.fallingObstObjects);
    }

    [Fact]
    public void The_decline_revive_button_shows_3_s_of_real_time_after_the_offer_although_the_game_is_frozen()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 100);
        game.RunToPlayableMenu();
        game.StartRun();
        game.RunFor(1);
        // A bomb hit leads to a revive offer here because the run is deep enough and an ad is
        // ready.
        game.PlaceAboveClaw(LevelManager.Instance!.fallingObst!, 1f);
        game.RunUntil(() => game.IsActive("reviveScreen"), 3, "the revive offer");
        // Real time is used because the offer sets TimeScale to 0, which stops game time.
        var shownAt = game.World.Time.RealTimeSinceStart;
        Assert.True(game.IsActive("button_Revive"));
        Assert.False(game.IsActive("button_DeclineRevive"));
        Assert.False(game.IsActive("gamePlayUI"));
        Assert.Empty(LevelManager.Instance.fallingObstObjects);
        game.RunFor(2.9);
        Assert.False(game.IsActive("button_DeclineRevive"));
        game.RunUntil(() => game.IsActive("button_DeclineRevive"), 1, "the decline button");
        // The upper end allows about three frames beyond the exact three seconds.
        Assert.InRange(game.World.Time.RealTimeSinceStart - shownAt, 3.0, 3.05);
        Assert.Equal(0f, game.World.Time.TimeScale);
    }

    [Fact]
    public void A_revive_keeps_the_runs_coins_and_smashes_and_counts_one_reward()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 200);
        game.RunToPlayableMenu();
        game.StartRun();
        var level = LevelManager.Instance!;
        game.PlaceAboveClaw(level.ghosts[0], 1f);
        // This one smash earns 40 coins and leaves four smashes. Both numbers must be the same
        // again after the revive.
        game.RunUntil(() => PointSystem.Instance!.ProtectedDuringCurrency == 40, 2, "a smash");
        game.PlaceAboveClaw(level.fallingObst!, 1f);
        game.RunUntil(() => game.IsActive("reviveScreen"), 3, "the revive offer");
        var rewards = GameHarness.Record.RvCount;
        game.WatchAd("button_Revive");
        Assert.True(game.Log.Contains("Revive Player Called."));
        game.RunUntilSynced();
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.True(game.IsActive("gamePlayUI"));
        Assert.False(game.IsActive("reviveScreen"));
        Assert.Equal(PlayerEngine.ClimbSpeed, PlayerEngine.Instance!.moveSpeed);
        Assert.True(CameraFollowPlayer.Instance!.follow);
        Assert.Equal(40, PointSystem.Instance!.ProtectedDuringCurrency);
        Assert.Equal(4, PlayerEngine.Instance.remainingSmashes);
        // The extra second gives a reward counted twice time to show up before the count is
        // compared.
        game.RunFor(1);
        Assert.Equal(rewards + 1, GameHarness.Record.RvCount);
    }

    [Fact]
    public void A_triple_earned_in_time_banks_three_times_and_never_shows_the_decline_button()
    {
        // With one smash the first item ends the run with coins and without a revive offer, which
        // leads straight to the triple.
        using var game = GameHarness.NewPlayer(heightLevel: 100, smashLevel: 1);
        game.RunToPlayableMenu();
        game.StartRun();
        game.RunFor(1);
        game.PlaceAboveClaw(LevelManager.Instance!.ghosts[0], 1f);
        game.RunUntil(() => game.IsActive("gameOverScreen"), 3, "game over");
        Assert.True(game.IsActive("button_Triple"));
        Assert.True(game.IsActive("info_OfferTriple"));
        Assert.False(game.IsActive("button_BackToMenu"));
        Assert.False(game.IsActive("button_DeclineTriple"));
        game.RunUntilSynced();
        var rewards = GameHarness.Record.RvCount;
        // Game over has already banked the plain 30 coins, so the triple may add only 60 more to
        // reach 90.
        Assert.Equal(30, GameHarness.Record.TotalCurrency);
        game.TapWhenReady("button_Triple");
        game.RunFor(2.5);
        Assert.False(game.IsActive("button_DeclineTriple"));
        // Together with the 2.5 seconds before, the ad has been open for 5.3 seconds when it is
        // closed. The moment for the decline button passes meanwhile, and the button must stay
        // hidden both then and in the four seconds afterwards.
        game.RunFor(2.8);
        game.Tap("AdCloseButton");
        game.RunUntilSynced();
        game.RunFor(4);
        Assert.False(game.IsActive("button_DeclineTriple"));
        Assert.True(game.IsActive("button_BackToMenu"));
        Assert.True(game.IsActive("info_Tripled"));
        Assert.False(game.IsActive("button_Triple"));
        Assert.Equal("90", game.Text("gameoverEarnedCoins"));
        Assert.Equal(90, GameHarness.Record.TotalCurrency);
        Assert.Equal(rewards + 1, GameHarness.Record.RvCount);

        game.TapWhenReady("button_BackToMenu");
        game.RunToPlayableMenu();
        // The coins of the finished run are cleared on the way to the menu, and the triple already
        // taken does not block the offer in the next run.
        Assert.Equal(0, PointSystem.Instance!.ProtectedDuringCurrency);
        game.StartRun();
        game.PlaceAboveClaw(LevelManager.Instance!.ghosts[0], 1f);
        game.RunUntil(() => game.IsActive("gameOverScreen"), 3, "the second game over");
        Assert.True(game.IsActive("button_Triple"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_decline_triple_button_shows_after_3_s_and_a_run_without_coins_offers_no_triple(bool earnCoins)
    {
        using var game = GameHarness.NewPlayer(heightLevel: 100, smashLevel: 1);
        game.RunToPlayableMenu();
        game.StartRun();
        game.RunFor(1);
        // The item is the last smash and ends the run with coins. The bomb earns nothing and
        // brings the revive offer first, which has to be declined to reach game over.
        game.PlaceAboveClaw(earnCoins ? LevelManager.Instance!.ghosts[0] : LevelManager.Instance!.fallingObst!, 1f);
        if (!earnCoins)
        {
            game.RunUntil(() => game.IsActive("reviveScreen"), 3, "the revive offer");
            // The button appears only after three seconds, so the wait is allowed four.
            game.TapWhenReady("button_DeclineRevive", 4);
        }
        game.RunUntil(() => game.IsActive("gameOverScreen"), 3, "game over");
        Assert.Equal(earnCoins, game.IsActive("button_Triple"));
        Assert.Equal(!earnCoins, game.IsActive("button_BackToMenu"));
        game.RunFor(2.9);
        Assert.False(game.IsActive("button_DeclineTriple"));
        // Now 3.1 seconds after game over: the button is there if coins were earned, and is still
        // absent in a run without them.
        game.RunFor(0.2);
        Assert.Equal(earnCoins, game.IsActive("button_DeclineTriple"));
    }
}
