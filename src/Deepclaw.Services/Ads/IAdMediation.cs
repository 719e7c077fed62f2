using Deepclaw.Engine.Rendering;

namespace Deepclaw.Services.Ads;

/// <summary>
/// The advertisement mediation service. Handlers are global per ad format (they fire for every unit of
/// that format) and are always raised on the game's main thread.
/// </summary>
public interface IAdMediation
{
    void SetSdkKey(string sdkKey);

    void SetUserId(string userId);

    /// <summary>Starts the service; <see cref="SdkInitialized"/> follows later.</summary>
    void InitializeSdk();

    bool IsInitialized { get; }

    event Action<SdkConfiguration>? SdkInitialized;

    void CreateBanner(string adUnitId, BannerPosition position);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    void SetBannerExtraParameter(string adUnitId, string key, string value);

    event Action<string, AdInfo>? BannerAdLoaded;
    event Action<string, AdErrorInfo>? BannerAdLoadFailed;
    event Action<string, AdInfo>? BannerAdClicked;
    event Action<string, AdInfo>? BannerAdRevenuePaid;
    event Action<string, AdInfo>? BannerAdExpanded;
    event Action<string, AdInfo>? BannerAdCollapsed;

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialDisplayed;
    event Action<string, AdInfo>? InterstitialClicked;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdErrorInfo, AdInfo>? InterstitialAdFailedToDisplay;

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);

    event Action<string, AdInfo>? RewardedAdLoaded;
    event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    event Action<string, AdInfo>? RewardedAdDisplayed;
    event Action<string, AdInfo>? RewardedAdClicked;
    event Action<string, AdInfo>? RewardedAdRevenuePaid;
    event Action<string, AdInfo>? RewardedAdHidden;
    event Action<string, AdErrorInfo, AdInfo>? RewardedAdFailedToDisplay;
    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    /// <summary>Impression revenue of every displayed ad of any format (what attribution listens to).</summary>
    event Action<string, AdInfo>? AdRevenuePaid;
}
