/*
 * Turns a button press into a rewarded ad and the ad's outcome into a game effect. A press raises
 * a placement's flag, PlayRewardedAd picks a unit from the raised flags, and the mediation events
 * later lead to RewardedResult or ClearFlags, which read and lower those same flags.
 * InitializeRewarded has to run first, because until then loads do nothing, readiness is false and
 * a press closes its own flag again. Unit ids come from the lists in AdMediationInitializer
 * through AdUnitIds, and a per-placement index remembers which id some placements have moved on
 * to.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Gifts;
using Deepclaw.Services.Ads;

namespace Deepclaw.Game.Advertising;

/// <summary>
/// The eight rewarded placements: keeps their ads loaded, answers whether each can be offered, shows the
/// ad of the pressed placement and settles the open placements when the service reports the outcome.
/// </summary>
public sealed class Rewarded : Component
{
    private const string RetryLoadName = "RetryLoad";

    /// <summary>
    /// Kept in GameStatics rather than in this component, so it does not depend on one instance.
    /// Once GrantRewards sets it, CheckIfTripleReady answers false and no further triple is granted
    /// while it stays true.
    /// </summary>
    public static bool tripleRewardedThisSession { get => GameStatics.Current.tripleRewardedThisSession; set => GameStatics.Current.tripleRewardedThisSession = value; }

    private AdUnitIds? units;
    /// <summary>
    /// Gates Load, IsReady and Show, so calls made before InitializeRewarded return quietly instead
    /// of reaching Service, which throws when no mediation was given.
    /// </summary>
    private bool initialized;

    /// <summary>
    /// One counter for all units: two different units failing in turn count as attempts 1 and 2,
    /// and a successful load of any unit sets it back to 0.
    /// </summary>
    public int retryAttempt;
    /// <summary>
    /// The indexes are positions in the placements' id lists. They move only in the JumpNext
    /// methods, which RotateOpenPlacements calls after an ad failed to display.
    /// </summary>
    public int reviveIndex;
    public int freeGiftIndex;
    public int popup1Index;
    public int popup2Index;
    public int popup3Index;
    public int noEnemiesIndex;

    /// <summary>
    /// A raised flag means the placement is open: its ad was requested and its outcome is still
    /// awaited. The flags are the only link between a press and the later event, since the handlers
    /// do not work out the placement from the ad unit id.
    /// </summary>
    public bool reviveWatched;
    public bool tripleWatched;
    public bool freeGiftWatched;
    public bool penaltyWatched;
    public bool popupGift1Watched;
    public bool popupGift2Watched;
    public bool popupGift3Watched;
    public bool NoEnemiesWatched;

    public static Rewarded? Instance { get => GameStatics.Current.rewarded; private set => GameStatics.Current.rewarded = value; }

    /// <summary>The mediation service; set when the scene is built.</summary>
    public IAdMediation? Mediation { get; set; }

    /// <summary>The app's SDK key (a build setting); set when the scene is built.</summary>
    public string SdkKey { get; set; } = "";

    /// <summary>
    /// A component that wakes later replaces the earlier one as Instance.
    /// </summary>
    protected override void Awake() => Instance = this;

    /// <summary>
    /// Meant to be called once, after Mediation and SdkKey are set: another call would subscribe
    /// every handler a second time.
    /// </summary>
    public void InitializeRewarded()
    {
        var ads = Service;
        ads.SetSdkKey(SdkKey);
        ads.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        ads.RewardedAdLoadFailed += OnRewardedAdLoadFailedEvent;
        ads.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        ads.RewardedAdClicked += OnRewardedAdClickedEvent;
        ads.RewardedAdRevenuePaid += OnRewardedAdRevenuePaidEvent;
        ads.RewardedAdHidden += OnRewardedAdHiddenEvent;
        ads.RewardedAdFailedToDisplay += OnRewardedAdFailedToDisplayEvent;
        ads.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        // Must come before ReloadAllAds, whose loads would otherwise all be skipped. The handlers
        // are attached earlier still, so no load result is missed.
        initialized = true;
        ReloadAllAds();
        if (GuardianAngel.Instance is { } guardian) StartCoroutine(guardian.MonitorForUpgradePenalty());
    }

    public void ReloadAllAds()
    {
        Load(FirstTriple);
        Load(Revive(reviveIndex));
        Load(FirstPenalty);
        Load(FreeGiftUnit(0));
        Load(Pop1(0));
        Load(Pop2(0));
        Load(Pop3(0));
        Load(NoEnemies(0));
    }

    // Readiness questions: a unit that is not ready is asked to load.
    public bool CheckIfReviveReady() => IsReady(Revive(reviveIndex));

    public bool CheckIfTripleReady()
    {
        if (!tripleRewardedThisSession) return IsReady(FirstTriple);
        // After the session's triple is used the ad is still kept loading, but the placement is
        // not offered.
        Load(FirstTriple);
        return false;
    }

    public bool CheckIfNoEnemyReady()
    {
        if (IsReady(NoEnemies(noEnemiesIndex))) return true;
        World.Log.Info("Returning False");
        return false;
    }

    public bool CheckIfUpgradePenaltyReady() => IsReady(FirstPenalty);

    public bool CheckIfFreeGiftReady() => IsReady(FreeGiftUnit(0));

    public bool CheckIfPop1GiftReady() => IsReady(Pop1(0));

    public bool CheckIfPop2GiftReady() => IsReady(Pop2(0));

    public bool CheckIfPop3GiftReady() => IsReady(Pop3(0));

    // Button operations.
    public void OnReviveButtonPressed()
    {
        // The flag has to be raised before PlayRewardedAd, which takes no argument and chooses
        // only by flags. The other button methods follow the same order.
        reviveWatched = true;
        PlayRewardedAd();
    }

    public void OnTripleButtonPressed()
    {
        tripleWatched = true;
        PlayRewardedAd();
    }

    public void PlayNoEnemiesPressed()
    {
        NoEnemiesWatched = true;
        PlayRewardedAd();
    }

    public void PlayUpgradePenaltyAd()
    {
        penaltyWatched = true;
        PlayRewardedAd();
    }

    public void PlayFreeGiftPressed()
    {
        freeGiftWatched = true;
        PlayRewardedAd();
    }

    public void PlayPop1()
    {
        popupGift1Watched = true;
        PlayRewardedAd();
    }

    public void PlayPop2()
    {
        popupGift2Watched = true;
        PlayRewardedAd();
    }

    public void PlayPop3()
    {
        popupGift3Watched = true;
        PlayRewardedAd();
    }

    public void PlayPopUpAd()
    {
        World.Log.Info("Played Pop");
        var popup = PopupGift.Instance;
        if (popup == null) return;
        // The popup's stage selects the placement: 0, 1 and 2 play the first, second and third
        // popup ad, and any other stage shows nothing.
        if (popup.giftStage == 0)
        {
            World.Log.Info("Played Pop 1");
            PlayPop1();
        }
        else if (popup.giftStage == 1)
        {
            World.Log.Info("Played Pop 2");
            PlayPop2();
        }
        else if (popup.giftStage == 2)
        {
            World.Log.Info("Played Pop 3");
            PlayPop3();
        }
    }

    /// <summary>Shows the ad of the open placement with the highest priority.</summary>
    public void PlayRewardedAd()
    {
        // Only the first raised flag in this order is acted on. With triple and revive both
        // raised, the triple ad is shown and reviveWatched stays raised. Storing Show's answer
        // back in the flag closes the placement at once when nothing could be shown.
        if (tripleWatched) tripleWatched = Show(FirstTriple);
        else if (NoEnemiesWatched) NoEnemiesWatched = Show(NoEnemies(noEnemiesIndex));
        else if (reviveWatched) reviveWatched = Show(Revive(reviveIndex));
        else if (penaltyWatched) penaltyWatched = Show(FirstPenalty);
        else if (freeGiftWatched) freeGiftWatched = Show(FreeGiftUnit(freeGiftIndex));
        else if (popupGift1Watched) popupGift1Watched = Show(Pop1(0));
        else if (popupGift2Watched) popupGift2Watched = Show(Pop2(0));
        else if (popupGift3Watched) popupGift3Watched = Show(Pop3(0));
    }

    /// <summary>Settles every open placement: true when the reward was earned, false when the ad failed to show.</summary>
    public void RewardedResult(bool result)
    {
        // Both branches read the flags to know what was open, so ClearFlags has to come after
        // them.
        if (result) GrantRewards();
        else RotateOpenPlacements();
        ClearFlags();
        // Called for its side effect of asking for a triple ad; the answer is not used.
        CheckIfTripleReady();
    }

    public void JumpNextReviveID()
    {
        // The index is advanced before the load, so the request goes out for the new id and not
        // for the one that just failed.
        reviveIndex = AdUnitIds.Next(AdMediationInitializer.Rewarded_Revive, reviveIndex);
        Load(Revive(reviveIndex));
    }

    // The triple placement always stays on its first id.
    public void JumpNextTripleID() => Load(FirstTriple);

    public void JumpNextFreeGiftID()
    {
        freeGiftIndex = AdUnitIds.Next(AdMediationInitializer.Rewarded_FreeGift, freeGiftIndex);
        Load(FreeGiftUnit(freeGiftIndex));
    }

    public void JumpNextPop1ID()
    {
        popup1Index = AdUnitIds.Next(AdMediationInitializer.Rewarded_PopGift1, popup1Index);
        Load(Pop1(popup1Index));
    }

    public void JumpNextPop2ID()
    {
        popup2Index = AdUnitIds.Next(AdMediationInitializer.Rewarded_PopGift2, popup2Index);
        Load(Pop2(popup2Index));
    }

    public void JumpNextPop3ID()
    {
        popup3Index = AdUnitIds.Next(AdMediationInitializer.Rewarded_PopGift3, popup3Index);
        Load(Pop3(popup3Index));
    }

    public void JumpNextNoEnemiesID()
    {
        noEnemiesIndex = AdUnitIds.Next(AdMediationInitializer.Rewarded_NoEnemies, noEnemiesIndex);
        Load(NoEnemies(noEnemiesIndex));
    }

    private void GrantRewards()
    {
        // These are separate tests, not a chain, so every flag still raised is granted by the one
        // result.
        if (reviveWatched)
        {
            GameManager.Instance?.RevivePlayer();
            Load(Revive(0));
        }
        if (tripleWatched && !tripleRewardedThisSession)
        {
            // Set before GameOverTriple runs, so code reached from there already sees the triple
            // as used.
            tripleRewardedThisSession = true;
            GameManager.Instance?.GameOverTriple();
            Load(FirstTriple);
        }
        // No reward is given here for the penalty placement; only its next ad is requested.
        if (penaltyWatched) Load(FirstPenalty);
        if (freeGiftWatched)
        {
            FreeGift.Instance?.TripleGift();
            Load(FreeGiftUnit(freeGiftIndex));
        }
        if (NoEnemiesWatched)
        {
            // The routine runs on this component and is skipped when there is no GameManager,
            // while the ad is reloaded either way.
            if (GameManager.Instance is { } game) StartCoroutine(game.StartGameNoEnemiesRoutine());
            Load(NoEnemies(noEnemiesIndex));
        }
        if (popupGift1Watched) PopupStageWatched(Pop1(0));
        if (popupGift2Watched) PopupStageWatched(Pop2(0));
        if (popupGift3Watched) PopupStageWatched(Pop3(0));
        CheckIfTripleReady();
    }

    /// <summary>
    /// AdWatched is not told which stage was watched; the unit passed in serves only for the
    /// reload.
    /// </summary>
    private void PopupStageWatched(string? stageUnit)
    {
        PopupGift.Instance?.AdWatched();
        Load(stageUnit);
    }

    private void RotateOpenPlacements()
    {
        // Triple and penalty ask for the same first id again, while the other placements move to
        // another id before loading.
        if (tripleWatched) JumpNextTripleID();
        if (reviveWatched) JumpNextReviveID();
        if (penaltyWatched) Load(FirstPenalty);
        if (freeGiftWatched) JumpNextFreeGiftID();
        if (popupGift1Watched) JumpNextPop1ID();
        if (popupGift2Watched) JumpNextPop2ID();
        if (popupGift3Watched) JumpNextPop3ID();
        if (NoEnemiesWatched) JumpNextNoEnemiesID();
    }

    private void ClearFlags()
    {
        reviveWatched = false;
        tripleWatched = false;
        freeGiftWatched = false;
        penaltyWatched = false;
        popupGift1Watched = false;
        popupGift2Watched = false;
        popupGift3Watched = false;
        NoEnemiesWatched = false;
    }

    /// <summary>
    /// May be null, which Load, IsReady and Show all treat as having no ad.
    /// </summary>
    private string? FirstTriple => Units.First(AdMediationInitializer.Rewarded_Triple, nameof(AdMediationInitializer.Rewarded_Triple));

    private string? FirstPenalty => Units.First(AdMediationInitializer.Rewarded_UpgradePenalty, nameof(AdMediationInitializer.Rewarded_UpgradePenalty));

    private string? Revive(int index) => Units.At(AdMediationInitializer.Rewarded_Revive, index, nameof(AdMediationInitializer.Rewarded_Revive));

    private string? NoEnemies(int index) => Units.At(AdMediationInitializer.Rewarded_NoEnemies, index, nameof(AdMediationInitializer.Rewarded_NoEnemies));

    private string? FreeGiftUnit(int index) => Units.At(AdMediationInitializer.Rewarded_FreeGift, index, nameof(AdMediationInitializer.Rewarded_FreeGift));

    private string? Pop1(int index) => Units.At(AdMediationInitializer.Rewarded_PopGift1, index, nameof(AdMediationInitializer.Rewarded_PopGift1));

    private string? Pop2(int index) => Units.At(AdMediationInitializer.Rewarded_PopGift2, index, nameof(AdMediationInitializer.Rewarded_PopGift2));

    private string? Pop3(int index) => Units.At(AdMediationInitializer.Rewarded_PopGift3, index, nameof(AdMediationInitializer.Rewarded_PopGift3));

    /// <summary>
    /// Created on first use. The log is passed as a function, so World.Log is read when it is
    /// needed and not at creation.
    /// </summary>
    private AdUnitIds Units => units ??= new AdUnitIds(() => World.Log);

    // Before the service is up nothing is loaded and nothing is ready.
    private bool IsReady(string? unit)
    {
        if (unit == null || !initialized) return false;
        if (Service.IsRewardedAdReady(unit)) return true;
        // Asking is also what triggers the load: a first question may answer false and a later one
        // true once the ad has arrived.
        Service.LoadRewardedAd(unit);
        return false;
    }

    private void Load(string? unit)
    {
        if (unit != null && initialized) Service.LoadRewardedAd(unit);
    }

    /// <summary>Shows the unit; false when there is nothing to show, so the placement is not left open.</summary>
    private bool Show(string? unit)
    {
        if (unit == null || !initialized) return false;
        Service.ShowRewardedAd(unit);
        // True means only that the show was requested. A display failure arrives later as an event
        // and ends in RewardedResult(false).
        return true;
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttempt = 0;

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        // Raised before the delay is computed, so the first failure passes 1 to RetryDelay. The
        // delayed call keeps the id that failed, whatever the indexes have become by then.
        retryAttempt++;
        Invoke(RetryLoadName, () => Load(adUnitId), AdUnitIds.RetryDelay(retryAttempt));
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo) => RewardedResult(false);

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        // Grants whatever flags are raised at this moment, so it relies on the hidden event not
        // having cleared them yet. The unit that was shown is then loaded again by its own id.
        RewardedResult(true);
        Load(adUnitId);
    }

    // Closed before the reward was earned: whatever was open is given up, so a later reward of another
    // placement cannot grant it too.
    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo) => ClearFlags();

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) { }

    private IAdMediation Service => Mediation ?? throw new InvalidOperationException("The ad mediation service was not given to the scene.");
}
