/*
 * Walks the screens as a player would, from the menu into settings, manual, gift panel, privacy
 * dialog and a run, and checks after each step which screen is shown and which one accepts input.
 * A screen can be active and still refuse taps, so visibility and input are asserted separately.
 * Several tests stop at chosen moments of the menu's slide or of the resume count, so the
 * simulated seconds between their steps matter. Time scale, the player's height and the log show
 * whether the game behind the screens was frozen, resumed or started once.
 */
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;
using Deepclaw.Services.Consent;

namespace Deepclaw.Game.Tests.Flow;

/// <summary>The settings and manual pages from the menu and from a run, the back key, and the start sequence's screens.</summary>
public sealed class FlowScreenTests
{
    /// <summary>
    /// Looks at the raycaster of the whole screen, which decides whether any of its controls
    /// receive input, whereas CanTap asks about a single button.
    /// </summary>
    private static bool TakesTaps(GameHarness game, string screen) => game.Find(screen).GetComponent<GraphicRaycaster>()!.Enabled;

    [Fact]
    public void The_menus_settings_and_manual_lead_back_to_a_menu_that_takes_taps()
    {
        using var game = GameHarness.NewPlayer();
        game.RunToPlayableMenu();
        game.Tap("SettingsButton");
        Assert.True(game.IsActive("settingsScreen"));
        Assert.False(game.IsActive("mainMenuScreen"));
        Assert.False(TakesTaps(game, "mainMenuScreen"));
        game.Tap("ManualButton");
        Assert.True(game.IsActive("manualSettings"));
        Assert.False(game.IsActive("settingsScreen"));
        // Back from the manual goes straight to the main menu and not to the settings page it was
        // opened from, so settings are opened again below to test their own way back.
        game.Tap("BackFromManualButton");
        Assert.True(game.IsActive("mainMenuScreen"));
        Assert.False(game.IsActive("manualSettings"));
        Assert.True(TakesTaps(game, "mainMenuScreen"));
        game.Tap("SettingsButton");
        game.Tap("BackFromSettingsButton");
        Assert.True(game.HitTest("StartButton").Clicks);
    }

    [Fact]
    public void The_menu_takes_no_taps_while_it_slides_away_and_takes_them_again_back_from_the_run()
    {
        string[] menuButtons = ["SettingsButton", "GiftPanelButton", "HeightUpgradeButton", "SmashUpgradeButton"];
        using var game = GameHarness.NewPlayer(heightLevel: 0, totalCurrency: 1000);
        game.RunToPlayableMenu();
        game.Tap("StartButton");
        game.RunFor(0.3);
        // The menu is still active 0.3 seconds into the slide, so the refused taps that follow
        // come from blocked input and not from a hidden screen.
        Assert.True(game.IsActive("mainMenuScreen"));
        Assert.All(menuButtons, button => Assert.False(game.CanTap(button), button));
        // With heightLevel 0 the run comes to its end screen without any help from the test, so
        // waiting for the button is enough.
        game.TapWhenReady("button_BackToMenu");
        game.RunFor(1.6);
        Assert.All(menuButtons, button => Assert.True(game.CanTap(button), button));
    }

    [Fact]
    public void Every_part_of_the_menu_gift_button_included_slides_away_with_it()
    {
        string[] parts = ["SettingsButton", "GiftPanelButton", "MenuMachine", "SmashUpgradeButton", "HeightUpgradeButton"];
        using var game = GameHarness.NewPlayer();
        game.RunToPlayableMenu();
        // Positions are kept per part because only the distance moved is compared; the parts start
        // at different heights.
        var before = parts.ToDictionary(p => p, p => CanvasY(game, p));
        game.Tap("StartButton");
        game.RunFor(0.5);
        // Halfway through the slide the top has gone up and the bottom down, each part as far as its group.
        var top = CanvasY(game, "SettingsButton") - before["SettingsButton"];
        var bottom = CanvasY(game, "SmashUpgradeButton") - before["SmashUpgradeButton"];
        Assert.True(top > 300 && bottom < -300, $"top {top}, bottom {bottom}");
        // The parts at the top must move by the same amount to one decimal, and so must the two
        // upgrade buttons below. A part left out of its group would stay near zero while the
        // others are more than 300 away.
        Assert.Equal(top, CanvasY(game, "GiftPanelButton") - before["GiftPanelButton"], 1);
        Assert.Equal(top, CanvasY(game, "MenuMachine") - before["MenuMachine"], 1);
        Assert.Equal(bottom, CanvasY(game, "HeightUpgradeButton") - before["HeightUpgradeButton"], 1);
    }

    /// <summary>
    /// Measures in canvas coordinates, so parts under different parents can be compared and
    /// movement of a parent counts as movement of the part.
    /// </summary>
    private static float CanvasY(GameHarness game, string name) => game.Find(name).GetComponent<RectTransform>()!.GetCanvasRect().Y;

    [Fact]
    public void In_run_settings_freeze_the_game_and_resuming_gives_the_overlay_its_taps_back()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 200);
        game.RunToPlayableMenu();
        game.StartRun();
        game.Tap("InGameSettingsButton");
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.False(TakesTaps(game, "gamePlayUI"));
        // The height is taken once the pause is in force. It must be unchanged after a second of
        // frames and again at the end of the resume count, which shows that nothing moved in
        // between.
        var y = PlayerEngine.Instance!.Transform.Position.Y;
        game.RunFor(1);
        Assert.Equal(y, PlayerEngine.Instance.Transform.Position.Y);
        game.Tap("InGameManualButton");
        Assert.True(game.IsActive("inGameManual"));
        game.Tap("BackFromInGameManualButton");
        Assert.True(game.IsActive("inGameSettings"));
        Assert.False(game.IsActive("inGameManual"));
        game.Tap("BackToGameButton");
        Assert.False(game.IsActive("inGameSettings"));
        // A 3, 2, 1 in real time first, with the run still frozen.
        var counted = new List<string>();
        // The condition runs again and again until time moves, so it doubles as a recorder. It
        // adds the count's text only when it differs from the last one kept, which turns many
        // frames of 3, 3, 2, 2, 1 into three entries.
        game.RunUntil(() =>
        {
            if (game.IsActive("resumeCount") && (counted.Count == 0 || counted[^1] != game.Text("resumeCount"))) counted.Add(game.Text("resumeCount"));
            // While the number is on screen the time scale must be zero; a run that went on under
            // the count would fail here.
            Assert.True(game.World.Time.TimeScale == 0f || !game.IsActive("resumeCount"));
            return game.World.Time.TimeScale > 0f;
        }, 3.5, "the run to go on");
        Assert.Equal(["3", "2", "1"], counted);
        Assert.Equal(y, PlayerEngine.Instance.Transform.Position.Y);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.True(game.HitTest("InGameSettingsButton").Clicks);
        game.RunFor(0.5);
        // Climbing more than 3 units in half a second shows that the run really moves again,
        // beyond the time scale being back at 1.
        Assert.True(PlayerEngine.Instance.Transform.Position.Y > y + 3f);
    }

    /// <summary>
    /// One key has a different meaning on each screen: it opens settings from the menu, leaves
    /// settings, pauses a run, goes from the manual to the pause panel, and resumes from there.
    /// Each press must go back one level only.
    /// </summary>
    [Fact]
    public void The_back_key_pauses_a_run_backs_out_of_pages_and_opens_the_menus_settings()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 200);
        game.RunToPlayableMenu();
        BackKey.Press();
        Assert.True(game.IsActive("settingsScreen"));
        BackKey.Press();
        Assert.True(game.IsActive("mainMenuScreen"));
        Assert.True(TakesTaps(game, "mainMenuScreen"));
        game.StartRun();
        BackKey.Press();
        Assert.True(game.IsActive("inGameSettings"));
        Assert.Equal(0f, game.World.Time.TimeScale);
        game.Tap("InGameManualButton");
        BackKey.Press();
        Assert.True(game.IsActive("inGameSettings"));
        BackKey.Press();
        Assert.False(game.IsActive("inGameSettings"));
        // Leaving the pause panel starts the resume count, so the time scale is back at 1 only
        // after that has run out.
        game.RunUntilResumed();
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void The_back_key_closes_the_free_gift_panel_first_does_nothing_under_the_synchronisation_overlay_and_closes_a_privacy_dialog_opened_again()
    {
        using var game = GameHarness.NewPlayer();
        game.RunToPlayableMenu();
        game.Tap("GiftPanelButton");
        BackKey.Press();
        Assert.False(game.IsActive("giftPanel"));
        // The press that closes the gift panel must be used up by it; if it also reached the menu,
        // the settings would open.
        Assert.False(game.IsActive("settingsScreen"));
        Assert.True(game.IsActive("mainMenuScreen"));
        DataSyncBuffer.Instance!.SetSynchronizationState(true);
        BackKey.Press();
        // The same press is ignored while the synchronisation overlay is up and opens settings
        // once it is gone, so the overlay alone makes the difference.
        Assert.False(game.IsActive("settingsScreen"));
        DataSyncBuffer.Instance.SetSynchronizationState(false);
        BackKey.Press();
        Assert.True(game.IsActive("settingsScreen"));
        // The privacy dialog opened again says the choice in force and closes with the back key, keeping it.
        game.Tap("PrivacyButton");
        Assert.True(game.IsActive("ConsentDialog"));
        Assert.Equal("Your choice now: Accept all", game.Text("ConsentChoiceNow"));
        BackKey.Press();
        Assert.False(game.IsActive("ConsentDialog"));
        Assert.True(game.IsActive("settingsScreen"));
        // The dialog was left without choosing, so the stored preference must still hold the
        // earlier choice.
        Assert.Equal("AcceptAll", game.World.Preferences.GetString(EmbeddedConsentService.ChoiceKey));
    }

    [Fact]
    public void The_start_plays_the_menus_animation_off_screen_then_shows_the_run_and_the_way_back_brings_it_home()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 0);
        game.RunToPlayableMenu();
        var top = game.Find("MenuTop").GetComponent<RectTransform>()!;
        game.Tap("StartButton");
        // After 1.2 seconds the menu is out of view but still active and the run's overlay is not
        // yet shown; the swap comes by 1.2 + 0.4 = 1.6 seconds. Checking both moments catches a
        // swap made too early, which would cut the animation short.
        game.RunFor(1.2);
        Assert.True(game.IsActive("mainMenuScreen"));
        Assert.True(top.AnchoredPosition.Y > 1000f);
        Assert.False(game.IsActive("gamePlayUI"));
        game.RunFor(0.4);
        Assert.False(game.IsActive("mainMenuScreen"));
        Assert.True(game.IsActive("gamePlayUI"));
        game.TapWhenReady("button_BackToMenu");
        Assert.True(game.IsActive("mainMenuScreen"));
        game.RunFor(1.2);
        // The way back must end exactly at the resting position and in the idle state, so the next
        // start plays its slide from the same place.
        Assert.Equal(0f, top.AnchoredPosition.Y);
        Assert.Equal(GameManager.IdleParameter, game.Find("mainMenuScreen").GetComponent<Engine.Animation.Animator>()!.CurrentStateName);
    }

    [Fact]
    public void A_second_start_press_while_the_menu_slides_away_starts_nothing_more()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 100);
        game.RunToPlayableMenu();
        game.Tap("StartButton");
        Assert.False(game.CanTap("StartButton"));
        // A press that still arrives (a binding, a script's call) is refused by the flow itself.
        GameManager.Instance!.StartGameButtonPressed();
        game.RunUntilClimbing();
        // Both the created objects and the single log entry are counted because a second start
        // would set up the level again and leave its traces there.
        Assert.Equal(10, LevelManager.Instance!.createdObjects.Count);
        Assert.Equal(1, game.Log.Entries.Count(e => e.Text.StartsWith("No Enemies ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_update_screens_button_opens_the_games_store_page()
    {
        // The configuration asks for a newer game version than the harness runs, which brings up
        // the update screen in place of the menu, so this test never calls RunToPlayableMenu.
        using var game = new GameHarness(config: new { Required_Minimal_Game_Version = 5 });
        game.RunUntil(() => game.IsActive("requestUserToUpdateApplication"), 60, "the update screen");
        game.TapWhenReady("UpdateButton");
        // The last address opened must carry the running application's own identifier, so it is
        // built from Application and not written out.
        Assert.Equal("https://play.deepclaw.example/store/apps/details?id=" + game.World.Application.Identifier, game.World.Application.OpenedUrls[^1]);
    }
}
