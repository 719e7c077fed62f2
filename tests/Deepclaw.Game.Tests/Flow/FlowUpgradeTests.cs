/*
 * Checks the prices shown for the smash and height upgrades and what a purchase does to the stored
 * record, the labels, the ads and the next run. A purchase starts with a button tap or a
 * PointSystem call and finishes some frames later, so tests wait until upgradeInProgress is
 * cleared before reading GameHarness.Record. The record is static and follows the running game, so
 * it has to be read while a harness is alive. Levels, coins and configuration are set when the
 * harness is created.
 */
using Deepclaw.Engine.UI;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Scene;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.Flow;

/// <summary>The prices of the two upgrades on the menu, and buying them.</summary>
public sealed class FlowUpgradeTests
{
    /// <summary>
    /// The rows fit one price curve: 100 up to step 5, then 17 percent more per step, rounded up
    /// each time, so 100, 117, 137, 161, 189, 222 and so on to 490 at step 15 and 574 at step 16.
    /// The smash level is the step itself. The height step is the level divided by ten and rounded
    /// up, so 60 is still step 6 (117) and 61 is step 7 (137). The height label has a leading
    /// space.
    /// </summary>
    [Theory]
    [InlineData(5, 50, "100", " 100")]
    [InlineData(1, 0, "100", " 100")]
    [InlineData(6, 51, "117", " 117")]
    [InlineData(7, 60, "137", " 117")]
    [InlineData(7, 61, "137", " 137")]
    [InlineData(10, 100, "222", " 222")]
    [InlineData(16, 150, "574", " 490")]
    public void The_menu_shows_the_prices_of_the_next_upgrades(int smashLevel, int heightLevel, string smashCost, string heightCost)
    {
        using var game = GameHarness.NewPlayer(heightLevel, smashLevel, totalCurrency: 1234);
        game.RunToPlayableMenu();
        Assert.Equal(smashCost, game.Text("smashCost"));
        Assert.Equal(heightCost, game.Text("heightCost"));
        Assert.Equal(smashLevel.ToString(System.Globalization.CultureInfo.CurrentCulture), game.Text("smashLevel"));
        Assert.Equal(heightLevel.ToString(System.Globalization.CultureInfo.CurrentCulture), game.Text("heightLevel"));
        Assert.Equal("1234", game.Text("totalCurrency"));
    }

    /// <summary>
    /// Rows come in pairs around the price. Height level 51 costs 117, so 117 coins buy ten levels
    /// and leave 0, while 116 buy nothing. Smash level 5 costs 100, so exactly 100 is enough and 99
    /// is not.
    /// </summary>
    [Theory]
    [InlineData("HeightUpgradeButton", 51, 117, 61, 5, 0)]
    [InlineData("HeightUpgradeButton", 51, 116, 51, 5, 116)]
    [InlineData("SmashUpgradeButton", 50, 300, 50, 6, 200)]
    [InlineData("SmashUpgradeButton", 50, 100, 50, 6, 0)]
    [InlineData("SmashUpgradeButton", 50, 99, 50, 5, 99)]
    public void A_purchase_goes_through_when_the_coins_cover_the_price_and_opens_the_panel_otherwise(string button, int heightLevel, int coins, int heightAfter, int smashAfter, int coinsAfter)
    {
        using var game = GameHarness.NewPlayer(heightLevel, smashLevel: 5, totalCurrency: coins);
        game.RunToPlayableMenu();
        game.Tap(button);
        // No price is zero, so a balance that is expected to stay the same means a refused
        // purchase.
        var affordable = coinsAfter != coins;
        Assert.Equal(!affordable, game.IsActive("notEnoughGoldPannel"));
        // Read directly after the tap: the flag must be up at once, because it is what keeps a
        // second purchase out.
        Assert.Equal(affordable, PointSystem.Instance!.upgradeInProgress);
        // Waits for both the flag and the cloud transaction, since the record is only checked once
        // the two are finished. A refused purchase has neither and passes straight through.
        game.RunUntil(() => !CloudSaveSystem.inTransaction && !PointSystem.Instance.upgradeInProgress, 10, "the purchase");
        game.RunFor(0.5);
        Assert.Equal(heightAfter, GameHarness.Record.HeightLevel);
        Assert.Equal(smashAfter, GameHarness.Record.SmashLevel);
        Assert.Equal(coinsAfter, GameHarness.Record.TotalCurrency);
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.CurrentCulture), game.Text("totalCurrency"));
        // The rest concerns the panel, which only a refused purchase opens.
        if (affordable) return;
        game.Tap("CloseNoGoldButton");
        Assert.False(game.IsActive("notEnoughGoldPannel"));
    }

    [Fact]
    public void A_second_press_while_a_purchase_runs_buys_nothing_more()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 50, smashLevel: 5, totalCurrency: 1000);
        game.RunToPlayableMenu();
        // Called directly, as three quick presses with no frame between them. The 1000 coins would
        // pay for all three (100 + 100 + 117), so only the purchase already running can stop the
        // later two.
        PointSystem.Instance!.BuySmashUpgrade();
        PointSystem.Instance.BuyHeightUpgrade();
        PointSystem.Instance.BuySmashUpgrade();
        game.RunUntil(() => !CloudSaveSystem.inTransaction && !PointSystem.Instance.upgradeInProgress, 10, "the purchase");
        // Extra time in which a queued second purchase would show up in the record.
        game.RunFor(1);
        Assert.Equal(6, GameHarness.Record.SmashLevel);
        Assert.Equal(50, GameHarness.Record.HeightLevel);
        Assert.Equal(900, GameHarness.Record.TotalCurrency);
    }

    [Fact]
    public void Bought_levels_shape_the_next_run_and_survive_a_relaunch()
    {
        // Not a using declaration, because the variable is given the relaunched game further down
        // and the finally block must dispose whichever one is current.
        var game = GameHarness.NewPlayer(heightLevel: 50, smashLevel: 5, totalCurrency: 500);
        var folder = game.DataFolder;
        try
        {
            game.RunToPlayableMenu();
            game.Tap("HeightUpgradeButton");
            // The next purchase has to wait for this one, as a purchase that is still running
            // turns others away.
            game.RunUntil(() => !PointSystem.Instance!.upgradeInProgress, 10, "the height purchase");
            game.TapWhenReady("SmashUpgradeButton");
            game.RunUntil(() => !PointSystem.Instance!.upgradeInProgress, 10, "the smash purchase");
            // Both purchases must have reached the store before the run and the relaunch, or the
            // relaunch would test something else.
            game.RunUntilSynced();
            game.StartRun();
            // Height level 60 gives six objects, one for each ten levels, and a start 60 units
            // down. Smash level 6 gives six smashes.
            Assert.Equal(6, LevelManager.Instance!.createdObjects.Count);
            Assert.Equal(-60f, PlayerEngine.Instance!.Transform.Position.Y, 0.2f);
            Assert.Equal(6, PlayerEngine.Instance.remainingSmashes);
            Assert.Equal("6", game.Text("remainingSmashes"));
            game = game.Restart();
            game.RunToPlayableMenu();
            Assert.Equal(60, GameHarness.Record.HeightLevel);
            Assert.Equal(6, GameHarness.Record.SmashLevel);
            // Height level 50 and smash level 5 each cost 100.
            Assert.Equal(500 - 100 - 100, GameHarness.Record.TotalCurrency);
        }
        finally
        {
            game.Dispose();
            // The relaunched game does not own the data folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    // the player is flagged, penalties are on (configuration); the height upgrade then carries the ad mark and costs an ad too
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_flagged_player_s_height_upgrade_shows_the_ad_mark_and_plays_an_ad_while_penalties_are_on(bool flagged, bool penalties, bool penalized)
    {
        using var game = new GameHarness(config: new { GuardianDetected = flagged, AllowPenalties = penalties, TotalCurrency = 500, InterFreq = 1000, popUpGiftGamesCount = 1000 });
        game.RunToPlayableMenu();
        // Waited for in every row, so a missing mark in the unpenalised rows cannot be put down to
        // an ad that had not loaded.
        game.RunUntil(() => Rewarded.Instance!.CheckIfUpgradePenaltyReady(), 30, "the penalty ad");
        game.RunFor(0.5);
        Assert.Equal(penalized, game.IsActive("adImage"));
        if (penalized) Assert.Equal(ArtNames.AdIcon, game.Find("adImage").GetComponent<Image>()!.Sprite);

        game.TapWhenReady("HeightUpgradeButton");
        game.RunFor(1);

        // The close button belongs to the ad on screen, so it tells whether one is playing.
        Assert.Equal(penalized, game.IsActive("AdCloseButton"));
        game.RunUntil(() => !PointSystem.Instance!.upgradeInProgress, 10, "the purchase");
        // The upgrade itself goes through in every row; the penalty adds an ad but does not block
        // the purchase. The test never closes the ad.
        Assert.Equal(60, GameHarness.Record.HeightLevel);
    }

    [Theory]
    [InlineData("HeightUpgradeButton", "heightLevel", 500)]
    [InlineData("SmashUpgradeButton", "smashLevel", 500)]
    [InlineData("HeightUpgradeButton", "heightLevel", 10)]
    public void A_bought_upgrade_bursts_coins_and_pops_its_new_level_and_a_refused_one_does_not(string button, string level, int coins)
    {
        using var game = GameHarness.NewPlayer(totalCurrency: coins);
        game.RunToPlayableMenu();
        // A new player's first upgrades cost 100 each, so 500 coins buy either one and 10 buy
        // neither.
        var bought = coins >= 100;
        var before = game.Text(level);
        var number = game.Find(level).GetComponent<Deepclaw.Engine.UI.TextLabel>()!;
        var size = number.FontSize;
        var largest = 0f;
        var burst = false;

        game.Tap(button);
        game.RunUntil(() => !PointSystem.Instance!.upgradeInProgress, 10, "the purchase");
        // The burst and the pop pass quickly, so all sixty frames are sampled one by one; a single
        // look at the end would miss both.
        for (var frame = 0; frame < 60; frame++)
        {
            game.RunFrames(1);
            // Kept as a ratio to the resting size, so the limit below means a pop of more than 30
            // percent whatever font size the label has.
            largest = MathF.Max(largest, number.FontSize / size);
            burst |= game.IsActive(button + "Burst1");
        }

        Assert.Equal(bought, game.Text(level) != before);
        Assert.Equal(bought, burst);
        Assert.Equal(bought, largest > 1.3f);
        // Afterwards the number is back at its size and the coins are gone.
        Assert.Equal(size, number.FontSize);
        Assert.False(game.IsActive(button + "Burst1"));
    }
}
