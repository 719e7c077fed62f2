/*
 * Stands in for the ad network while a recorded run is played again, so that ads depend on the
 * recording alone. RunReplayer sets the one piece of state, ReviveOfferNow, before it steps the
 * world for a frame, and the game's readiness query reads it during that step. Load and show calls
 * do nothing, and event subscriptions are dropped.
 */
using Deepclaw.Engine.Rendering;
using Deepclaw.Game.Scene;
using Deepclaw.Services.Ads;

namespace Deepclaw.Hosting.Replay;

/// <summary>
/// The ad service of a replay: nothing loads or shows; the revive ad is ready exactly when the recording says
/// its offer opened, so the game's own revive check takes the recorded way.
/// </summary>
internal sealed class ReplayAds : IAdMediation
{
    /// <summary>The recording opens a revive offer in the frame being played.</summary>
    public bool ReviveOfferNow { get; set; }

    public bool IsInitialized => true;

    /// <summary>
    /// Both conditions must hold: with a recorded offer at frame 120, the revive unit is ready
    /// during frame 120 and not during 121, and another unit is not ready in either. Asking does
    /// not use the flag up; it holds until RunReplayer sets it for the next frame.
    /// </summary>
    public bool IsRewardedAdReady(string adUnitId) => ReviveOfferNow && adUnitId == RunScene.ReviveUnit;

    public bool IsInterstitialReady(string adUnitId) => false;

    public void SetSdkKey(string sdkKey) { }
    public void SetUserId(string userId) { }
    public void InitializeSdk() { }
    public void CreateBanner(string adUnitId, BannerPosition position) { }
    public void ShowBanner(string adUnitId) { }
    public void HideBanner(string adUnitId) { }
    public void SetBannerBackgroundColor(string adUnitId, Color color) { }
    public void SetBannerExtraParameter(string adUnitId, string key, string value) { }
    public void LoadInterstitial(string adUnitId) { }
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) { }
    public void LoadRewardedAd(string adUnitId) { }
    /// <summary>
    /// No display, failure or hidden event follows this call, so code that waits for one would wait
    /// through the whole replay.
    /// </summary>
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) { }

    // Nothing is ever raised: a replay's ads never load, show or pay.
    public event Action<SdkConfiguration>? SdkInitialized { add { } remove { } }
    /// <summary>
    /// The empty accessors store no handler, so subscribing keeps no object alive and unsubscribing
    /// needs no earlier subscription.
    /// </summary>
    public event Action<string, AdInfo>? BannerAdLoaded { add { } remove { } }
    public event Action<string, AdErrorInfo>? BannerAdLoadFailed { add { } remove { } }
    public event Action<string, AdInfo>? BannerAdClicked { add { } remove { } }
    public event Action<string, AdInfo>? BannerAdRevenuePaid { add { } remove { } }
    public event Action<string, AdInfo>? BannerAdExpanded { add { } remove { } }
    public event Action<string, AdInfo>? BannerAdCollapsed { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialLoaded { add { } remove { } }
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialDisplayed { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialClicked { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialHidden { add { } remove { } }
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialAdFailedToDisplay { add { } remove { } }
    public event Action<string, AdInfo>? RewardedAdLoaded { add { } remove { } }
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed { add { } remove { } }
    public event Action<string, AdInfo>? RewardedAdDisplayed { add { } remove { } }
    public event Action<string, AdInfo>? RewardedAdClicked { add { } remove { } }
    public event Action<string, AdInfo>? RewardedAdRevenuePaid { add { } remove { } }
    public event Action<string, AdInfo>? RewardedAdHidden { add { } remove { } }
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdFailedToDisplay { add { } remove { } }
    /// <summary>
    /// A recorded revive does not come through here: RunReplayer posts it to the world's
    /// dispatcher, which calls RevivePlayer once the open offer and the claw's height match the
    /// recording.
    /// </summary>
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward { add { } remove { } }
    public event Action<string, AdInfo>? AdRevenuePaid { add { } remove { } }
}
