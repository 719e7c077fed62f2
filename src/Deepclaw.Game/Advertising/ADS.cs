using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Services.Ads;

namespace Deepclaw.Game.Advertising;

/// <summary>The banner at the bottom centre: created once the mediation service is ready, moved to the next unit id after a failed load.</summary>
public sealed class ADS : Component
{
    private AdUnitIds? units;

    public int currentIndex;

    /// <summary>The mediation service; set when the scene is built.</summary>
    public IAdMediation? Mediation { get; set; }

    private AdUnitIds Units => units ??= new AdUnitIds(() => World.Log);

    private string? CurrentBanner => Units.At(AdMediationInitializer.Banner, currentIndex, nameof(AdMediationInitializer.Banner));

    public void InitializeBanner()
    {
        var ads = Service;
        ads.SdkInitialized += OnSdkInitializedA;
        InitializeBannerAds();
        ads.SdkInitialized += OnSdkInitializedB;
        if (CurrentBanner is { } unit) ads.ShowBanner(unit);
    }

    public void InitializeBannerAds()
    {
        var ads = Service;
        if (CurrentBanner is { } unit) ads.CreateBanner(unit, BannerPosition.BottomCenter);
        ads.BannerAdLoaded += OnBannerAdLoadedEvent;
        ads.BannerAdLoadFailed += OnBannerAdLoadFailedEvent;
        ads.BannerAdClicked += OnBannerAdClickedEvent;
        ads.BannerAdRevenuePaid += OnBannerAdRevenuePaidEvent;
        ads.BannerAdExpanded += OnBannerAdExpandedEvent;
        ads.BannerAdCollapsed += OnBannerAdCollapsedEvent;
    }

    public void JumpToNextID()
    {
        currentIndex = AdUnitIds.Next(AdMediationInitializer.Banner, currentIndex);
        if (CurrentBanner is { } unit) Service.ShowBanner(unit);
    }

    // Registered while the service's own initialised event is delivered, so these two act only when the
    // service reports that it is initialised again.
    private void OnSdkInitializedA(SdkConfiguration configuration)
    {
        if (CurrentBanner is not { } unit) return;
        Service.SetBannerBackgroundColor(unit, Color.Black);
        Service.ShowBanner(unit);
    }

    private void OnSdkInitializedB(SdkConfiguration configuration)
    {
        if (CurrentBanner is not { } unit) return;
        Service.SetBannerExtraParameter(unit, "adaptive_banner", "true");
        Service.SetBannerBackgroundColor(unit, Color.Clear);
    }

    private void OnBannerAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo) => JumpToNextID();

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) { }

    private void OnBannerAdExpandedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnBannerAdCollapsedEvent(string adUnitId, AdInfo adInfo) { }

    private IAdMediation Service => Mediation ?? throw new InvalidOperationException("The ad mediation service was not given to the scene.");
}
