using Deepclaw.Engine.Core;
using Deepclaw.Game.CloudState;
using Deepclaw.Services.Ads;

namespace Deepclaw.Game.Advertising;

/// <summary>
/// The full-screen ad at the return to the main menu: every <see cref="AdMediationInitializer.InterFreq"/>
/// returns, every return while the fraud penalty applies. Keeps a unit of <c>Inter</c> loaded and moves to
/// the next id after a failed load (with back-off) or a failed show.
/// </summary>
public sealed class Interstitial : Component
{
    private AdUnitIds? units;
    private bool initialized;

    public int currentIndex;
    public int retryAttempt;
    public int currentInterCount;

    /// <summary>The mediation service; set when the scene is built.</summary>
    public IAdMediation? Mediation { get; set; }

    private AdUnitIds Units => units ??= new AdUnitIds(() => World.Log);

    public void InitializeInter()
    {
        var ads = Service;
        ads.InterstitialLoaded += OnInterstitialLoadedEvent;
        ads.InterstitialLoadFailed += OnInterstitialLoadFailedEvent;
        ads.InterstitialDisplayed += OnInterstitialDisplayedEvent;
        ads.InterstitialClicked += OnInterstitialClickedEvent;
        ads.InterstitialHidden += OnInterstitialHiddenEvent;
        ads.InterstitialAdFailedToDisplay += OnInterstitialAdFailedToDisplayEvent;
        initialized = true;
        LoadCurrent();
        Load(PenaltyUnit);
    }

    public void CountInter()
    {
        LoadCurrent();
        currentInterCount++;
        var frequency = GuardianAngel.PenaltyApplies() ? 1 : AdMediationInitializer.InterFreq;
        if (currentInterCount < frequency) return;
        ShowInter();
        currentInterCount = 0;
    }

    public void ShowInter()
    {
        LoadCurrent();
        if (GuardianAngel.PenaltyApplies() && TryShow(PenaltyUnit)) return;
        var list = AdMediationInitializer.Inter;
        for (var i = 0; i < (list?.Count ?? 0); i++)
            if (TryShow(Units.At(list, i, nameof(AdMediationInitializer.Inter)))) return;
    }

    public void JumpToNextID()
    {
        currentIndex = AdUnitIds.Next(AdMediationInitializer.Inter, currentIndex);
        LoadCurrent();
    }

    private string? PenaltyUnit => Units.First(AdMediationInitializer.Inter_Penalty, nameof(AdMediationInitializer.Inter_Penalty));

    /// <summary>Shows the unit when it is ready; otherwise asks for it to load.</summary>
    private bool TryShow(string? unit)
    {
        if (unit == null || !initialized) return false;
        if (!Service.IsInterstitialReady(unit))
        {
            Service.LoadInterstitial(unit);
            return false;
        }
        Service.ShowInterstitial(unit);
        currentInterCount = 0;
        return true;
    }

    private void LoadCurrent() => Load(Units.At(AdMediationInitializer.Inter, currentIndex, nameof(AdMediationInitializer.Inter)));

    // Nothing is loaded before the service is up: the returns to the menu before that only count.
    private void Load(string? unit)
    {
        if (unit != null && initialized) Service.LoadInterstitial(unit);
    }

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttempt = 0;

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        retryAttempt++;
        Invoke(nameof(JumpToNextID), JumpToNextID, AdUnitIds.RetryDelay(retryAttempt));
    }

    private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo) => JumpToNextID();

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo) { }

    private IAdMediation Service => Mediation ?? throw new InvalidOperationException("The ad mediation service was not given to the scene.");
}
