/*
 * Plays the pop-up gift through the real game: when it opens, how many coins it offers, how
 * rewarded ads multiply them and what reaches the player's record. The tests bring a GiftScene to
 * the menu with its ads loaded, then call Return until popUpPanel is up. Claiming there leads to
 * the ad panel, whose noThanksButton collects the amount reached so far. Settle has to follow a
 * collection before the record is read, because the coins are stored by a guarded modification.
 */
using Deepclaw.Engine.Animation;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Gifts;

namespace Deepclaw.Game.Tests.Gifts;

public sealed class PopupGiftTests
{
    // A gift of 10 at the shipped height level of 50; no interstitial in the way of the pop-ups.
    private static readonly object TenCoins = new { FirtGiftMultiplier = 0.2, popUpGiftGamesCount = 3, InterFreq = 1000 };

    /// <summary>
    /// With a count of 3 the pop-up is due at returns 2, 2 + 3 = 5 and 5 + 3 = 8, so eight returns
    /// cover the first opening and two counted ones.
    /// </summary>
    [Fact]
    public void The_pop_up_comes_at_the_second_return_and_every_third_after()
    {
        using var scene = new GiftScene(TenCoins).AtMenu().WithAds();
        var opened = new List<int>();

        for (var back = 1; back <= 8; back++)
        {
            Return(scene);
            if (!scene.Game.IsActive("popUpPanel")) continue;
            opened.Add(back);
            // The pop-up is collected and closed here, or it would still be active at the next
            // return and add a false entry to the list.
            scene.Game.Tap("PopupGift.claimButton");
            scene.Game.Tap("noThanksButton");
            scene.Settle();
        }

        Assert.Equal([2, 5, 8], opened);
    }

    /// <summary>
    /// The halves show the rounding: 2.5 × 3 = 7.5 goes up to 8, but 2.5 × 1 = 2.5 goes down to 2,
    /// where rounding away from zero would give 3.
    /// </summary>
    [Theory]
    [InlineData(2.5, 3, "8")]
    [InlineData(2.5, 1, "2")]
    [InlineData(0.2, 50, "10")]
    public void The_gift_is_the_first_multiplier_times_the_height_level_rounded_to_even(double multiplier, int heightLevel, string coins)
    {
        using var scene = new GiftScene(new { FirtGiftMultiplier = multiplier, HeightLevel = heightLevel, InterFreq = 1000 }).AtMenu().WithAds();

        // Two returns suffice although popUpGiftGamesCount keeps its shipped value here, as the
        // first pop-up does not wait for that count.
        Return(scene);
        Return(scene);

        Assert.True(scene.Game.IsActive("popUpPanel"));
        Assert.Equal("Claim Gift", scene.Game.Text("PopupGift.bodyText"));
        Assert.Equal(coins, scene.Game.Text("PopupGift.coinsText"));
    }

    /// <summary>
    /// Multipliers compound on the amount already reached: 10 × 3 = 30, then × 2 = 60, then × 2 =
    /// 120. A new row needs at least ads + 1 amounts, because the loop reads the amount after each
    /// ad.
    /// </summary>
    [Theory]
    // multipliers, ads watched before collecting, amounts after each ad (the first is the gift), coins added
    [InlineData(new[] { 3.0, 2, 2 }, 0, new[] { 10, 30 }, 10)]
    [InlineData(new[] { 3.0, 2, 2 }, 1, new[] { 10, 30, 60 }, 30)]
    [InlineData(new[] { 3.0, 2, 2 }, 3, new[] { 10, 30, 60, 120 }, 120)]
    [InlineData(new[] { 3.0, 2 }, 2, new[] { 10, 30, 60 }, 60)]
    [InlineData(new[] { 3.0 }, 1, new[] { 10, 30 }, 30)]
    // a fourth multiplier makes no fourth stage
    [InlineData(new[] { 3.0, 2, 2, 2 }, 3, new[] { 10, 30, 60, 120 }, 120)]
    public void Each_ad_grows_the_gift_by_its_stage_multiplier(double[] multipliers, int ads, int[] amounts, int added)
    {
        using var scene = new GiftScene(new { FirtGiftMultiplier = 0.2, FreeGift_Multipliers = multipliers, InterFreq = 1000 }).AtMenu().WithAds();
        Return(scene);
        Return(scene);
        // Read before claiming, so the last check proves that the amount reached is added once:
        // three ads add 120, not the sum of the stages.
        var coins = GiftScene.Record.TotalCurrency;

        scene.Game.Tap("PopupGift.claimButton");
        scene.Game.RunFor(1.1);
        for (var stage = 0; stage < ads; stage++)
        {
            Assert.True(scene.Game.IsActive("PopupGift.adButton"), $"no ad offered at stage {stage}");
            Assert.Equal($"{amounts[stage]} {amounts[stage + 1]}", $"{scene.Game.Text("adCoinsText")} {scene.Game.Text("adCoinsAfterText")}");
            scene.Game.Tap("PopupGift.adButton");
            scene.WatchAd();
            scene.Game.RunFor(1.1);
        }
        Assert.Equal(amounts[ads].ToString(System.Globalization.CultureInfo.CurrentCulture), scene.Game.Text("adCoinsText"));
        // Stages end at three or at the length of the list, whichever is smaller: four multipliers
        // with three ads give Math.Min(3, 4) = 3, the last stage, while a single multiplier ends
        // after one ad.
        var lastStage = ads == Math.Min(3, multipliers.Length);
        Assert.Equal(!lastStage, scene.Game.IsActive("PopupGift.adButton"));
        // The panel says whether another ad can grow the gift, and what it would grow to.
        Assert.Equal(lastStage ? PopupGift.CollectText : PopupGift.MultiplyText, scene.Game.Text("adBodyText"));
        Assert.Equal(!lastStage, scene.Game.IsActive("adCoinsAfterText"));
        if (lastStage)
        {
            Assert.Equal("Collect", scene.Game.Text("noThanksButtonText"));
            Assert.Equal(0, scene.Game.Find("noThanksButton").GetComponent<RectTransform>()!.AnchoredPosition.X);
        }

        scene.Game.Tap("noThanksButton");
        scene.Settle();

        Assert.Equal(coins + added, GiftScene.Record.TotalCurrency);
        Assert.False(scene.Game.IsActive("adPopUpPanel") || scene.Game.IsActive("black"));
    }

    [Fact]
    public void Only_the_pop_ups_own_ad_grows_the_gift()
    {
        using var scene = new GiftScene(new { FirtGiftMultiplier = 0.2, FreeGift_Multipliers = new[] { 3.0, 2, 2 }, InterFreq = 1000 }).AtMenu().WithAds();
        Return(scene);
        Return(scene);
        scene.Game.Tap("PopupGift.claimButton");
        scene.Game.RunFor(1.1);

        // Another placement's ad, rewarded while the pop-up waits, is not the pop-up's.
        scene.OnMainThread(Rewarded.Instance!.PlayFreeGiftPressed);
        scene.WatchAd();
        scene.Game.RunFor(1.1);
        // The stage is compared along with the label, so a reward counted but not drawn would fail
        // too.
        Assert.Equal((0, "10"), (GiftScene.Popup.giftStage, scene.Game.Text("adCoinsText")));

        scene.Game.Tap("PopupGift.adButton");
        scene.WatchAd();
        scene.Game.RunFor(1.1);
        Assert.Equal((1, "30"), (GiftScene.Popup.giftStage, scene.Game.Text("adCoinsText")));
    }

    [Fact]
    public void Without_multipliers_the_gift_is_collected_as_it_is()
    {
        // The empty list replaces the shipped multipliers instead of merging with them, so no ad
        // is offered even though the ads have loaded.
        using var scene = new GiftScene(new { FirtGiftMultiplier = 0.2, FreeGift_Multipliers = Array.Empty<double>(), InterFreq = 1000 }).AtMenu().WithAds();
        Return(scene);
        Return(scene);
        var coins = GiftScene.Record.TotalCurrency;

        scene.Game.Tap("PopupGift.claimButton");
        scene.Game.RunFor(1.1);
        Assert.False(scene.Game.IsActive("PopupGift.adButton"));
        scene.Game.Tap("noThanksButton");
        scene.Settle();

        Assert.Equal(coins + 10, GiftScene.Record.TotalCurrency);
    }

    [Fact]
    public void The_pop_up_shows_only_once_the_menu_has_slid_back_into_place()
    {
        using var scene = new GiftScene(TenCoins).AtMenu().WithAds();
        Return(scene);
        Return(scene);
        var menu = scene.Game.Find("mainMenuScreen").GetComponent<Animator>()!;
        float Seen(string name) => scene.Game.Find(name).GetComponent<CanvasGroup>()!.Alpha;

        // Active does not mean visible: the panel is already switched on but stays at alpha 0
        // while the menu's start animation plays.
        Assert.True(scene.Game.IsActive("popUpPanel"));
        Assert.Equal(GameManager.StartAnimation, menu.CurrentStateName);
        Assert.Equal(0f, Seen("popUpPanel"));
        Assert.Equal(0f, Seen("black"));

        scene.Game.RunUntil(() => menu.CurrentStateName != GameManager.StartAnimation, 3, "the menu to settle");
        // RunUntil stops at the first frame it sees the animation over, so the fade may have begun
        // but must not be half done; 0.4 s later it must be complete.
        Assert.True(Seen("popUpPanel") < 0.5f);
        scene.Game.RunFor(0.4);
        Assert.Equal(1f, Seen("popUpPanel"));
        Assert.Equal(1f, Seen("black"));
        // Tap fails unless the button can be reached, so this also checks that the visible panel
        // takes taps.
        scene.Game.Tap("PopupGift.claimButton");
    }

    /// <summary>A return to the main menu, as the game-over screen's button makes it.</summary>
    private static void Return(GiftScene scene)
    {
        // OnMainThread runs one frame and two follow, 0.05 s in all: enough for the pop-up to
        // become active, yet short enough to leave the menu's start animation running.
        scene.OnMainThread(GameManager.Instance!.BackToMainMenu);
        scene.Game.RunFrames(2);
    }
}
