/*
 * Plays the game's ad flow in a full scene: the banner after consent, interstitials on returns to
 * the menu, the triple reward and the privacy dialogs. A GiftScene brings the game to the state
 * needed; the tests then tap buttons or call the game's single instances on the main thread, and
 * run frames until the effect shows.
 */
using Deepclaw.Game.Advertising;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Gifts;

namespace Deepclaw.Game.Tests.Advertising;

public sealed class AdsSceneTests
{
    [Fact]
    public void The_banner_comes_up_only_after_the_consent_choice()
    {
        using var scene = new GiftScene();
        scene.Game.RunUntil(() => scene.Game.IsActive("ConsentAcceptButton"), what: "the consent dialog");
        // Three seconds with the dialog left open show that waiting alone starts neither the ad
        // service nor the banner.
        scene.Game.RunFor(3);
        Assert.False(scene.Game.Services.Ads.IsInitialized);
        Assert.False(scene.Game.IsActive("HouseAdBanner"));

        scene.Game.Tap("ConsentAcceptButton");
        scene.Game.RunUntil(() => scene.Game.IsActive("HouseAdBanner"), what: "the banner");
    }

    [Theory]
    // player flagged by the fraud check, returns to the menu, the returns that show an interstitial
    [InlineData(false, 6, "3,6")]
    [InlineData(true, 3, "1,2,3")]
    public void Interstitials_come_at_every_third_return_or_at_every_return_under_the_penalty(bool flagged, int returns, string shownAt)
    {
        // The gift count of 1000 is far above the returns made here, so that setting is not
        // reached during the loop.
        using var scene = new GiftScene(new { GuardianDetected = flagged, InterFreq = 3, popUpGiftGamesCount = 1000 }).AtMenu().WithAds();
        // The ad has to be loaded before the first return, or a missing one would say nothing
        // about the frequency.
        scene.Game.RunUntil(() => scene.Game.Services.Ads.IsInterstitialReady("house-interstitial-1"), what: "the interstitial");
        var shown = new List<int>();

        // Counts from 1 to match the expected lists: with a frequency of 3 the panel shows at
        // returns 3 and 6, and under the penalty at 1, 2 and 3.
        for (var back = 1; back <= returns; back++)
        {
            scene.OnMainThread(GameManager.Instance!.BackToMainMenu);
            scene.Game.RunFrames(2);
            if (scene.Game.IsActive("HouseAdPanel"))
            {
                shown.Add(back);
                // An open panel has to be closed before the next return, or it would be counted
                // again there.
                scene.Game.RunFor(3.2);
                scene.Game.Tap("AdCloseButton");
            }
            // A run lasts a while: the loads asked for at this return have come in by the next.
            scene.Game.RunFor(2);
        }

        Assert.Equal(shownAt.Split(',').Select(int.Parse), shown);
    }

    [Fact]
    public void The_triple_reward_is_granted_once_per_finished_run()
    {
        using var scene = new GiftScene(new { popUpGiftGamesCount = 1000, InterFreq = 1000 }).AtMenu().WithAds();
        var grants = new List<int>();

        // The second pass presses the button again within the same run and must leave the count at
        // 1; the third goes back to the menu first, which opens a new run and lets the count rise
        // to 2.
        foreach (var newRun in new[] { false, false, true })
        {
            if (newRun) scene.OnMainThread(GameManager.Instance!.BackToMainMenu);
            // Waiting for a loaded ad in each pass makes sure that a missing grant comes from the
            // once-per-run rule and not from a missing ad.
            scene.Game.RunUntil(() => scene.Game.Services.Ads.IsRewardedAdReady("house-rewarded-triple-1"), what: "the triple ad");
            scene.OnMainThread(Rewarded.Instance!.OnTripleButtonPressed);
            scene.WatchAd();
            scene.Settle();
            // Each tripled banking counts one more rewarded view in the record.
            grants.Add(GiftScene.Record.RvCount);
        }

        Assert.Equal([1, 1, 2], grants);
    }

    [Theory]
    [InlineData("PrivacyButton", "ConsentDialog")]
    [InlineData("CcpaButton", "CcpaDialog")]
    public void The_settings_screen_opens_the_privacy_dialogs(string button, string dialog)
    {
        using var scene = new GiftScene().AtMenu().WithAds();
        scene.Game.RunFor(1);

        scene.Game.Tap("SettingsButton");
        scene.Game.Tap(button);
        // Gives the dialog a few frames to come up after the tap before it is looked for.
        scene.Game.RunFrames(3);

        Assert.True(scene.Game.IsActive(dialog));
    }
}
