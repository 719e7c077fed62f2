/*
 * Drives whole runs through the GameHarness with taps and key presses, then reads the stored
 * record to see what the run left behind. One test leaves a run through the pause panel's quit
 * confirmation, the other closes the game at one of its end screens and launches it again. Both
 * give the run a known number of coins through PointSystem and compare TotalCurrency with the sum.
 * Coins reach the record some time after the run ends, so each test waits until EarnedChanges has
 * nothing pending before it reads the balance.
 */
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Flow;

/// <summary>The pause panel's way out of a run, and a run's end screens when the game is closed.</summary>
public sealed class FlowPauseTests
{
    [Fact]
    public void Quit_run_asks_first_then_ends_the_run_at_game_over_with_its_coins_banked()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 300, totalCurrency: 10);
        game.RunToPlayableMenu();
        game.StartRun();
        PointSystem.Instance!.ProtectedDuringCurrency = 70;
        game.Tap("InGameSettingsButton");

        game.Tap("QuitRunButton");
        Assert.True(game.IsActive("quitRunConfirmation"));
        // The confirmation has to block the pause panel beneath it, or a tap could resume the run
        // while the question is still open.
        Assert.False(game.CanTap("BackToGameButton"));
        // Keep playing, the back key and the pause key each lead back to the pause panel.
        game.Tap("QuitRunCancelButton");
        Assert.True(game.CanTap("BackToGameButton"));
        game.Tap("QuitRunButton");
        BackKey.Press();
        Assert.False(game.IsActive("quitRunConfirmation"));
        game.Tap("QuitRunButton");
        PauseKey.Press();
        Assert.False(game.IsActive("quitRunConfirmation"));
        Assert.True(game.IsActive("inGameSettings"));
        // Three cancelled confirmations must leave the run going; only the confirm button below
        // ends it.
        Assert.True(GameManager.Instance!.RunInProgress);

        game.Tap("QuitRunButton");
        game.Tap("QuitRunConfirmButton");
        Assert.False(GameManager.Instance.RunInProgress);
        Assert.True(game.IsActive("gameOverScreen"));
        Assert.False(game.IsActive("inGameSettings") || game.IsActive("quitRunConfirmation"));
        // The balance is 10 at the start and the run adds 70, so 80 shows the coins were banked
        // once.
        game.RunUntil(() => !EarnedChanges.Instance!.HasPending, 10, "the run's coins to be stored");
        Assert.Equal(80, GameHarness.Record.TotalCurrency);

        // The next run's overlay takes taps.
        game.TapWhenReady(game.IsActive("button_Triple") ? "button_DeclineTriple" : "button_BackToMenu");
        game.StartRun();
        Assert.True(game.CanTap("InGameSettingsButton"));
    }

    /// <summary>
    /// False closes the game while the revive offer is still open, true declines it first and
    /// closes at game over. Both must end at 10 + 30 = 40: a lost run would leave 10, and one
    /// banked twice would give 70.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_game_at_the_revive_offer_or_game_over_banks_the_run_once(bool declined)
    {
        // Restart hands back the harness that replaces this one, so the variable must be
        // assignable, which a using declaration forbids; the finally block disposes whichever is
        // current.
        var game = GameHarness.NewPlayer(heightLevel: 100, totalCurrency: 10);
        try
        {
            game.RunToPlayableMenu();
            game.StartRun();
            game.RunFor(1);
            PointSystem.Instance!.ProtectedDuringCurrency = 30;
            // An obstacle put just above the climbing claw forces the hit that brings up the
            // revive offer.
            game.PlaceAboveClaw(LevelManager.Instance!.fallingObst!, 1f);
            game.RunUntil(() => game.IsActive("reviveScreen"), 3, "the revive offer");
            if (declined)
            {
                game.TapWhenReady("button_DeclineRevive", 4);
                Assert.True(game.IsActive("gameOverScreen"));
            }

            game = game.Restart();
            game.RunToPlayableMenu();
            game.RunUntil(() => !EarnedChanges.Instance!.HasPending, 10, "the run's coins to be stored");
            game.RunUntilSynced();
            Assert.Equal(40, GameHarness.Record.TotalCurrency);
        }
        finally
        {
            game.Dispose();
        }
    }
}
