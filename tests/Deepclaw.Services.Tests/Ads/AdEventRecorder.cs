/*
 * Turns the events of an ad mediation object into plain strings, so that a test can compare a
 * whole run with one expected list. The constructor subscribes, and its handlers pass the event
 * name, the unit and sometimes an error to Add, which appends to Events and Errors. Events raised
 * before the recorder exists are lost, so it has to be built before the network is started.
 */
using Deepclaw.Services.Ads;

namespace Deepclaw.Services.Tests.Ads;

/// <summary>Every event of an ad network as "Event:unit", in the order raised, with the thread it came on.</summary>
internal sealed class AdEventRecorder
{
    /// <summary>
    /// Taken when the recorder is built, so it must be constructed on the thread that will run the
    /// frames; otherwise OffThread counts the wrong calls.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public AdEventRecorder(IAdMediation ads)
    {
        ads.SdkInitialized += c => Add("SdkInitialized", c.UserId);
        ads.BannerAdLoaded += (u, _) => Add("BannerAdLoaded", u);
        // A failed banner load leaves its name only; its error is not passed on to Errors.
        ads.BannerAdLoadFailed += (u, _) => Add("BannerAdLoadFailed", u);
        ads.BannerAdClicked += (u, _) => Add("BannerAdClicked", u);
        ads.BannerAdRevenuePaid += (u, _) => Add("BannerAdRevenuePaid", u);
        ads.BannerAdExpanded += (u, _) => Add("BannerAdExpanded", u);
        ads.BannerAdCollapsed += (u, _) => Add("BannerAdCollapsed", u);
        ads.InterstitialLoaded += (u, _) => Add("InterstitialLoaded", u);
        ads.InterstitialLoadFailed += (u, e) => Add("InterstitialLoadFailed", u, e);
        ads.InterstitialDisplayed += (u, _) => Add("InterstitialDisplayed", u);
        ads.InterstitialClicked += (u, _) => Add("InterstitialClicked", u);
        ads.InterstitialHidden += (u, _) => Add("InterstitialHidden", u);
        ads.InterstitialAdFailedToDisplay += (u, e, _) => Add("InterstitialAdFailedToDisplay", u, e);
        ads.RewardedAdLoaded += (u, _) => Add("RewardedAdLoaded", u);
        ads.RewardedAdLoadFailed += (u, e) => Add("RewardedAdLoadFailed", u, e);
        ads.RewardedAdDisplayed += (u, _) => Add("RewardedAdDisplayed", u);
        ads.RewardedAdClicked += (u, _) => Add("RewardedAdClicked", u);
        ads.RewardedAdRevenuePaid += (u, _) => Add("RewardedAdRevenuePaid", u);
        ads.RewardedAdHidden += (u, _) => Add("RewardedAdHidden", u);
        ads.RewardedAdFailedToDisplay += (u, e, _) => Add("RewardedAdFailedToDisplay", u, e);
        ads.RewardedAdReceivedReward += (u, _, _) => Add("RewardedAdReceivedReward", u);
        // The format is joined to the unit, so an impression of r1 reads
        // "AdRevenuePaid:r1/Rewarded".
        ads.AdRevenuePaid += (u, i) => Add("AdRevenuePaid", u + "/" + i.Format);
    }

    public List<string> Events { get; } = [];

    /// <summary>
    /// Filled only by events that pass an error, so its indexes do not match those of Events.
    /// </summary>
    public List<AdErrorCode> Errors { get; } = [];

    /// <summary>Events raised off the thread the test runs its frames on.</summary>
    public int OffThread { get; private set; }

    /// <summary>
    /// OffThread is not reset and counts over the recorder's whole life.
    /// </summary>
    public void Clear()
    {
        Events.Clear();
        Errors.Clear();
    }

    private void Add(string name, string unit, AdErrorInfo? error = null)
    {
        if (Environment.CurrentManagedThreadId != mainThread) OffThread++;
        Events.Add(name + ":" + unit);
        if (error != null) Errors.Add(error.Code);
    }
}
