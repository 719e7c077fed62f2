/*
 * Drives the key handlers directly, through PauseKey.Press, PauseKey.WindowAway and
 * EnterKey.Press, and checks which screens are active, the time scale and whether a run is in
 * progress. A handler's effect on the screens is checked straight after the call, but time starts
 * again only after a resume count, so the tests wait with RunUntilResumed before they expect a
 * time scale of 1. The synchronisation overlay is switched on and off by hand through
 * DataSyncBuffer to show what the handlers leave alone beneath it.
 */
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Flow;

/// <summary>The desktop's keys besides Escape, and a run pausing when the window goes out of sight.</summary>
public sealed class FlowKeyTests
{
    [Fact]
    public void The_pause_key_pauses_a_running_run_and_resumes_it_also_from_the_in_run_manual()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 200);
        game.RunToPlayableMenu();
        // On the menu there is no run to pause, so the key must change nothing.
        PauseKey.Press();
        Assert.False(game.IsActive("inGameSettings"));
        Assert.True(game.IsActive("mainMenuScreen"));
        game.StartRun();
        PauseKey.Press();
        Assert.True(game.IsActive("inGameSettings"));
        Assert.Equal(0f, game.World.Time.TimeScale);
        PauseKey.Press();
        Assert.False(game.IsActive("inGameSettings"));
        game.RunUntilResumed();
        Assert.Equal(1f, game.World.Time.TimeScale);
        PauseKey.Press();
        game.Tap("InGameManualButton");
        // One press closes the manual and the pause panel together and starts the count. No frames
        // are run before the next press, so that one falls within the count.
        PauseKey.Press();
        Assert.False(game.IsActive("inGameManual"));
        Assert.False(game.IsActive("inGameSettings"));
        // The pause key during the count pauses again.
        PauseKey.Press();
        Assert.True(game.IsActive("inGameSettings"));
        Assert.False(game.IsActive("resumeCount"));
        PauseKey.Press();
        game.RunUntilResumed();
        Assert.Equal(1f, game.World.Time.TimeScale);
        // The screens being inactive is not enough: the settings button must also receive clicks
        // again, with nothing left lying over it.
        Assert.True(game.HitTest("InGameSettingsButton").Clicks);
    }

    [Fact]
    public void A_run_pauses_when_the_window_goes_away_and_stays_paused_until_the_player_resumes()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 300);
        game.RunToPlayableMenu();
        PauseKey.WindowAway();
        Assert.False(game.IsActive("settingsScreen"));
        Assert.False(game.IsActive("inGameSettings"));
        game.StartRun();
        var claw = PlayerEngine.Instance!;
        PauseKey.WindowAway();
        Assert.True(game.IsActive("inGameSettings"));
        Assert.Equal(0f, game.World.Time.TimeScale);
        var y = claw.Transform.Position.Y;
        // WindowAway is called again on every frame, as while a window stays out of sight. Unlike
        // the pause key it must not toggle, or every second call would resume the run.
        for (var frame = 0; frame < 120; frame++)
        {
            PauseKey.WindowAway();
            game.RunFrames(1);
        }
        Assert.Equal(y, claw.Transform.Position.Y);
        Assert.True(game.IsActive("inGameSettings"));
        // The synchronisation overlay ends while the window is still away: the run does not climb on unseen.
        game.Tap("BackToGameButton");
        game.RunUntilResumed();
        // Under the overlay WindowAway opens no pause panel. The call has to be repeated once the
        // overlay is gone, and only that later call pauses the run.
        DataSyncBuffer.Instance!.SetSynchronizationState(true);
        PauseKey.WindowAway();
        Assert.False(game.IsActive("inGameSettings"));
        DataSyncBuffer.Instance.SetSynchronizationState(false);
        Assert.Equal(1f, game.World.Time.TimeScale);
        PauseKey.WindowAway();
        Assert.True(game.IsActive("inGameSettings"));
        Assert.Equal(0f, game.World.Time.TimeScale);
        // Going away during the count pauses the run again.
        game.Tap("BackToGameButton");
        game.RunFor(1);
        PauseKey.WindowAway();
        Assert.True(game.IsActive("inGameSettings"));
        game.Tap("BackToGameButton");
        game.RunUntilResumed();
        game.RunFor(0.5);
        // The height is compared with that of the first pause. Half a second at about 7.8 units a
        // second gives some 3.9 units, so 3 leaves a margin.
        Assert.True(claw.Transform.Position.Y > y + 3f);
    }

    [Fact]
    public void Enter_presses_play_then_the_way_on_from_game_over_and_nothing_under_the_synchronisation_overlay()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 0);
        game.RunToPlayableMenu();
        DataSyncBuffer.Instance!.SetSynchronizationState(true);
        EnterKey.Press(game.World);
        Assert.False(GameManager.Instance!.RunInProgress);
        DataSyncBuffer.Instance.SetSynchronizationState(false);
        EnterKey.Press(game.World);
        Assert.True(GameManager.Instance.RunInProgress);
        // Game over may offer either of the two buttons, and Enter has to lead back to the menu
        // from both.
        game.RunUntil(() => game.CanTap("button_BackToMenu") || game.CanTap("button_DeclineTriple"), 30, "the way on from game over");
        // Enter does nothing under the synchronisation overlay, as shown above, so any sync still
        // running has to end first.
        game.RunUntilSynced();
        EnterKey.Press(game.World);
        Assert.False(game.IsActive("gameOverScreen"));
        Assert.True(game.IsActive("mainMenuScreen"));
    }

    [Fact]
    public void Enter_accepts_the_dialog_on_top_not_the_play_button_beneath_it()
    {
        using var game = GameHarness.NewPlayer();
        game.RunToPlayableMenu();
        game.Tap("SettingsButton");
        game.Tap("PrivacyButton");
        Assert.True(game.IsActive("ConsentDialog"));
        EnterKey.Press(game.World);
        Assert.False(game.IsActive("ConsentDialog"));
        Assert.False(GameManager.Instance!.RunInProgress);
        game.Tap("BackFromSettingsButton");
        // A new player cannot pay for the upgrade, which brings up the second dialog. As with the
        // first, Enter must close it without starting a run.
        game.Tap("HeightUpgradeButton");
        Assert.True(game.IsActive("notEnoughGoldPannel"));
        EnterKey.Press(game.World);
        Assert.False(game.IsActive("notEnoughGoldPannel"));
        Assert.False(GameManager.Instance.RunInProgress);
    }
}
