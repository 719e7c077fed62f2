/*
 * Plays the ad service towards the game under test. Commands append a line "Operation:arguments"
 * to Calls, which CallsOf filters, while the readiness questions answer from Ready and leave no
 * line. Loading or showing raises nothing by itself: the test follows up with RaiseInitialized or
 * one of the Fail, Ok, Reward and Hide methods, which invoke the matching event synchronously.
 * Tests clear Calls between steps to look at one step alone.
 */
using Deepclaw.Engine.Rendering;
using Deepclaw.Services.Ads;

namespace Deepclaw.Game.Tests.Advertising;

/// <summary>An ad service that records every call and raises its events only when a test says so.</summary>
internal sealed class FakeAdMediation : IAdMediation
{
    /// <summary>
    /// The same info goes out with every event that carries one, so the unit a test means travels
    /// in the event's first argument and not in here.
    /// </summary>
    private static readonly AdInfo Info = new("unit", AdFormat.Rewarded, "fake", 0, null);
    private static readonly AdErrorInfo Error = new(AdErrorCode.NoFill, "no fill");

    public List<string> Calls { get; } = [];

    /// <summary>Units that answer ready.</summary>
    public HashSet<string> Ready { get; } = [];

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// The colon ends the operation's name, so a longer name with the same start does not match:
    /// "ShowBanner:banner0" gives "banner0". The query is lazy and reads Calls when it is
    /// enumerated, so a result must be taken before Calls is cleared.
    /// </summary>
    public IEnumerable<string> CallsOf(string operation) =>
        Calls.Where(c => c.StartsWith(operation + ":", StringComparison.Ordinal)).Select(c => c[(operation.Length + 1)..]);

    public void SetSdkKey(string sdkKey) => Calls.Add("SetSdkKey:" + sdkKey);

    public void SetUserId(string userId) => Calls.Add("SetUserId:" + userId);

    public void InitializeSdk() => Calls.Add("InitializeSdk:");

    public void RaiseInitialized()
    {
        // Set before the event, so that a handler asking IsInitialized already sees true. A second
        // call raises the event again, which the banner tests rely on.
        IsInitialized = true;
        SdkInitialized?.Invoke(new SdkConfiguration("USER_ID", "ZZ"));
    }

    public void CreateBanner(string adUnitId, BannerPosition position) => Calls.Add($"CreateBanner:{adUnitId}@{position}");

    public void ShowBanner(string adUnitId) => Calls.Add("ShowBanner:" + adUnitId);

    public void HideBanner(string adUnitId) => Calls.Add("HideBanner:" + adUnitId);

    /// <summary>
    /// Two colours with the same alpha look alike in the log.
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Calls.Add($"SetBannerBackgroundColor:{adUnitId}@{color.A}");

    public void SetBannerExtraParameter(string adUnitId, string key, string value) => Calls.Add($"SetBannerExtraParameter:{adUnitId}@{key}={value}");

    public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial:" + adUnitId);

    public bool IsInterstitialReady(string adUnitId) => Ready.Contains(adUnitId);

    /// <summary>
    /// Logged whether or not the unit is in Ready; the placement and the custom data are left out.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Calls.Add("ShowInterstitial:" + adUnitId);

    public void LoadRewardedAd(string adUnitId) => Calls.Add("LoadRewardedAd:" + adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => Ready.Contains(adUnitId);

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Calls.Add("ShowRewardedAd:" + adUnitId);

    public void FailBannerLoad(string unit) => BannerAdLoadFailed?.Invoke(unit, Error);

    public void FailInterstitialLoad(string unit) => InterstitialLoadFailed?.Invoke(unit, Error);

    public void LoadInterstitialOk(string unit) => InterstitialLoaded?.Invoke(unit, Info);

    public void FailInterstitialDisplay(string unit) => InterstitialAdFailedToDisplay?.Invoke(unit, Error, Info);

    public void FailRewardedLoad(string unit) => RewardedAdLoadFailed?.Invoke(unit, Error);

    public void LoadRewardedOk(string unit) => RewardedAdLoaded?.Invoke(unit, Info);

    public void FailRewardedDisplay(string unit) => RewardedAdFailedToDisplay?.Invoke(unit, Error, Info);

    /// <summary>
    /// Leaves the ad open as far as the game knows: closing is a separate Hide, so a test can also
    /// close an ad before its reward.
    /// </summary>
    public void Reward(string unit) => RewardedAdReceivedReward?.Invoke(unit, new AdReward("coins", 1), Info);

    public void Hide(string unit) => RewardedAdHidden?.Invoke(unit, Info);

    public event Action<SdkConfiguration>? SdkInitialized;
    public event Action<string, AdErrorInfo>? BannerAdLoadFailed;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialAdFailedToDisplay;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdFailedToDisplay;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    // Events the game listens to but these tests never need to raise.
#pragma warning disable CS0067
    public event Action<string, AdInfo>? BannerAdLoaded;
    public event Action<string, AdInfo>? BannerAdClicked;
    public event Action<string, AdInfo>? BannerAdRevenuePaid;
    public event Action<string, AdInfo>? BannerAdExpanded;
    public event Action<string, AdInfo>? BannerAdCollapsed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;
    public event Action<string, AdInfo>? AdRevenuePaid;
#pragma warning restore CS0067
}
