/*
 * Simulates an ad network inside the game: loads are timed coroutines run on the overlay, and
 * full-screen shows cover the screen with its panel. A unit goes from NotLoaded through Loading to
 * Loaded, and a full-screen show takes it back to NotLoaded. InitializeSdk must succeed, and its
 * posted action must run, before loads or shows are accepted. Apart from IsInitialized, state
 * changes inside the called method while the matching event is posted, so state is already up to
 * date when a handler runs. Current holds the one full-screen ad, and banners are tracked
 * separately with VisibleBanner naming the one to draw.
 */
using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.Routines;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services.Ads;

/// <summary>
/// The game's own ad network: every non-empty unit id can be loaded, ads are drawn by
/// <see cref="HouseAdOverlay"/> above every screen, and every event reaches the game through the
/// main-thread dispatcher. Times are the world's real time, so the network runs on a manual clock too.
/// </summary>
public sealed class HouseAdNetwork : IAdMediation
{
    public const string NetworkName = "Deepclaw House";
    /// <summary>
    /// Blocks closing through CanClose, unlike the reward countdown, which a player may cut short
    /// at the price of the reward.
    /// </summary>
    public const double InterstitialLockSeconds = 3;
    public const double RewardCountdownSeconds = 5;

    private static readonly AdReward Reward = new("coins", 1);

    private readonly World world;
    /// <summary>
    /// A unit without an entry counts as NotLoaded, so units need no registration before their
    /// first load.
    /// </summary>
    private readonly Dictionary<AdUnitKey, AdUnitState> units = [];
    /// <summary>
    /// Keyed by id alone because only banner units go in. Entries stay after a hide or a failed
    /// load, so position, colour and extras survive both.
    /// </summary>
    private readonly Dictionary<string, HouseBanner> banners = new(StringComparer.Ordinal);
    private readonly HouseAdOverlay overlay;
    private string sdkKey = "";
    private string userId = "";

    public HouseAdNetwork(World world, HouseAdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        // Created last because the overlay keeps this instance and binds its click and close
        // methods to buttons.
        overlay = HouseAdOverlay.Create(world, this);
    }

    public HouseAdSettings Settings { get; }

    /// <summary>
    /// Set only by the action InitializeSdk posts, and it does not go back to false.
    /// </summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The ad covering the screen, or null.</summary>
    internal HouseAdDisplay? Current { get; private set; }

    /// <summary>The banner on screen: the most recently shown banner that is still shown, or null.</summary>
    internal HouseBanner? VisibleBanner { get; private set; }

    public event Action<SdkConfiguration>? SdkInitialized;
    public event Action<string, AdInfo>? BannerAdLoaded;
    public event Action<string, AdErrorInfo>? BannerAdLoadFailed;
    public event Action<string, AdInfo>? BannerAdClicked;
    public event Action<string, AdInfo>? BannerAdRevenuePaid;
    // House banners never expand over the screen: nothing pauses the game for a banner, so a run would go on unseen.
    public event Action<string, AdInfo>? BannerAdExpanded { add { } remove { } }
    public event Action<string, AdInfo>? BannerAdCollapsed { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialAdFailedToDisplay;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdFailedToDisplay;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    /// <summary>
    /// Raised for all three formats, after the format's own display or revenue event. Interstitials
    /// have no revenue event of their own, so this is where their revenue is reported.
    /// </summary>
    public event Action<string, AdInfo>? AdRevenuePaid;

    public void SetSdkKey(string sdkKey) => this.sdkKey = sdkKey ?? "";

    public void SetUserId(string userId) => this.userId = userId ?? "";

    /// <summary>
    /// A bad key is only logged: no event tells the game that initialisation failed. The key and
    /// user id must therefore be set before this call.
    /// </summary>
    public void InitializeSdk()
    {
        if (!ServiceKeyFormats.IsSdkKey(sdkKey))
        {
            // Without a well-formed key the service stays down, as a real one would.
            world.Log.Error("Ad network: the SDK key is missing or malformed; the network stays uninitialised.");
            return;
        }
        // Built now, so a SetUserId made before the posted action runs does not change what is
        // reported.
        var configuration = new SdkConfiguration(userId, "ZZ");
        Post(() =>
        {
            // Set before the event so that a SdkInitialized handler can request its first ads
            // straight away.
            IsInitialized = true;
            SdkInitialized?.Invoke(configuration);
        });
    }

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (string.IsNullOrEmpty(adUnitId) || !IsInitialized)
        {
            // A refused creation leaves nothing in the banners dictionary, so the game can create
            // the same unit again later.
            var error = LoadError(adUnitId);
            Post(() => BannerAdLoadFailed?.Invoke(adUnitId ?? "", error));
            return;
        }
        // A repeated creation is ignored without an event: the first position stays and no second
        // load starts.
        if (banners.ContainsKey(adUnitId)) return;
        // Must be registered before the load starts, because BannerLoaded looks the id up with an
        // indexer that throws when it is missing.
        banners[adUnitId] = new HouseBanner(adUnitId, position);
        StartLoad(new AdUnitKey(AdFormat.Banner, adUnitId));
    }

    /// <summary>
    /// Shows the unit's banner; a unit that was never created is created at the bottom centre first, and
    /// one whose last load failed loads again.
    /// </summary>
    public void ShowBanner(string adUnitId)
    {
        // With an empty id or before initialisation, CreateBanner posts the load failure and
        // registers nothing, so the lookup below fails and the method ends there.
        if (!banners.ContainsKey(adUnitId ?? "")) CreateBanner(adUnitId!, BannerPosition.BottomCenter);
        if (!banners.TryGetValue(adUnitId ?? "", out var banner)) return;
        var key = new AdUnitKey(AdFormat.Banner, banner.UnitId);
        // A banner created just above is already Loading and is not loaded twice; only a unit
        // whose load ended without a fill gets here as NotLoaded.
        if (StateOf(key) == AdUnitState.NotLoaded) StartLoad(key);
        banner.Shown = true;
        VisibleBanner = banner;
        // Draws at once if the creative is there; otherwise the strip stays hidden until
        // BannerLoaded refreshes again.
        RefreshBanner();
    }

    public void HideBanner(string adUnitId)
    {
        if (!banners.TryGetValue(adUnitId ?? "", out var banner)) return;
        banner.Shown = false;
        // Hiding a banner other than the visible one leaves VisibleBanner alone.
        if (ReferenceEquals(VisibleBanner, banner)) VisibleBanner = banners.Values.LastOrDefault(static b => b.Shown);
        RefreshBanner();
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        // An unknown id is ignored, so a colour set before the banner is created is lost.
        if (!banners.TryGetValue(adUnitId ?? "", out var banner)) return;
        banner.Background = color;
        RefreshBanner();
    }

    public void SetBannerExtraParameter(string adUnitId, string key, string value)
    {
        // As with the colour, the banner must exist first. A null value is stored as empty, and
        // the refresh applies a changed "adaptive_banner" to the layout immediately.
        if (!banners.TryGetValue(adUnitId ?? "", out var banner) || key == null) return;
        banner.Extras[key] = value ?? "";
        RefreshBanner();
    }

    public void LoadInterstitial(string adUnitId) => Load(new AdUnitKey(AdFormat.Interstitial, adUnitId ?? ""));

    public bool IsInterstitialReady(string adUnitId) => StateOf(new AdUnitKey(AdFormat.Interstitial, adUnitId ?? "")) == AdUnitState.Loaded;

    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        Show(new AdUnitKey(AdFormat.Interstitial, adUnitId ?? ""), placement);

    public void LoadRewardedAd(string adUnitId) => Load(new AdUnitKey(AdFormat.Rewarded, adUnitId ?? ""));

    public bool IsRewardedAdReady(string adUnitId) => StateOf(new AdUnitKey(AdFormat.Rewarded, adUnitId ?? "")) == AdUnitState.Loaded;

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) =>
        Show(new AdUnitKey(AdFormat.Rewarded, adUnitId ?? ""), placement);

    /// <summary>Whether the ad on screen may be closed now: an interstitial only after its lock.</summary>
    internal bool CanClose => Current != null && (Current.Format != AdFormat.Interstitial || Elapsed(Current) >= InterstitialLockSeconds - 1e-6);

    /// <summary>Seconds left until the rewarded ad on screen has earned its reward (0 once earned).</summary>
    internal double RewardRemaining => Current is { Format: AdFormat.Rewarded } d ? Math.Max(0, RewardCountdownSeconds - Elapsed(d)) : 0;

    /// <summary>Seconds left until the interstitial on screen can be closed.</summary>
    internal double LockRemaining => Current is { Format: AdFormat.Interstitial } d ? Math.Max(0, InterstitialLockSeconds - Elapsed(d)) : 0;

    /// <summary>The player closed the ad: a rewarded ad that ran its countdown earns its reward first.</summary>
    internal void CloseCurrent()
    {
        // CanClose is checked again here, so a close request during the interstitial lock does
        // nothing. Its 1e-6 tolerance keeps floating-point rounding from holding the ad just past
        // 3 seconds.
        if (Current is not { } display || !CanClose) return;
        // Must be read before Current is cleared: RewardRemaining is 0 when no ad is showing, so
        // reading it afterwards would reward an early close too. Closing at 4 s leaves 1 and earns
        // nothing; closing at 5 s leaves 0 and earns the reward.
        var earned = display.Format == AdFormat.Rewarded && RewardRemaining <= 1e-6;
        // Cleared before the events are posted, so a handler of the hidden event can show another
        // ad without being told that one is on screen.
        Current = null;
        overlay.HidePanel();
        var unit = display.UnitId;
        var info = display.Info;
        switch (display.Format)
        {
            case AdFormat.Rewarded:
                // Both events share one action, which keeps the reward ahead of the hidden event
                // with nothing else in between.
                Post(() =>
                {
                    if (earned) RewardedAdReceivedReward?.Invoke(unit, Reward, info);
                    RewardedAdHidden?.Invoke(unit, info);
                });
                break;
            case AdFormat.Interstitial:
                Post(() => InterstitialHidden?.Invoke(unit, info));
                break;
        }
    }

    /// <summary>A tap on the ad's body.</summary>
    internal void ClickCurrent()
    {
        // A tap leaves the ad open. The values are captured here, so the event is still correct if
        // the ad closes before the action runs.
        if (Current is not { } display) return;
        var unit = display.UnitId;
        var info = display.Info;
        Post(() =>
        {
            switch (display.Format)
            {
                case AdFormat.Rewarded:
                    RewardedAdClicked?.Invoke(unit, info);
                    break;
                case AdFormat.Interstitial:
                    InterstitialClicked?.Invoke(unit, info);
                    break;
            }
        });
    }

    /// <summary>A tap on the banner only reports the click: the house network has no landing page to open.</summary>
    internal void ClickBanner()
    {
        // A banner still loading, or covered by a full-screen ad, reports no click.
        if (VisibleBanner is not { Loaded: true } banner || Current != null) return;
        var info = Info(AdFormat.Banner, banner.UnitId, null);
        Post(() => BannerAdClicked?.Invoke(banner.UnitId, info));
    }

    /// <summary>
    /// ShownAt is taken from this same clock in Show, so the difference is the ad's time on screen
    /// in seconds.
    /// </summary>
    private double Elapsed(HouseAdDisplay display) => world.Time.RealTimeSinceStart - display.ShownAt;

    private AdUnitState StateOf(AdUnitKey key) => units.TryGetValue(key, out var state) ? state : AdUnitState.NotLoaded;

    /// <summary>
    /// Shared by interstitial and rewarded units. Each refusal posts a failure event but leaves the
    /// unit's state untouched.
    /// </summary>
    private void Load(AdUnitKey key)
    {
        if (string.IsNullOrEmpty(key.Id) || !IsInitialized)
        {
            var error = LoadError(key.Id);
            Post(() => RaiseLoadFailed(key, error));
            return;
        }
        // A unit that is loading or holds an ad keeps it; the game asks again freely.
        if (StateOf(key) != AdUnitState.NotLoaded) return;
        StartLoad(key);
    }

    /// <summary>
    /// An empty id takes precedence: before initialisation it still gives InvalidAdUnit, not
    /// NotInitialized.
    /// </summary>
    private static AdErrorInfo LoadError(string? unitId) =>
        string.IsNullOrEmpty(unitId)
            ? new AdErrorInfo(AdErrorCode.InvalidAdUnit, "The ad unit id is empty.")
            : new AdErrorInfo(AdErrorCode.NotInitialized, "The ad network is not initialised.");

    private void StartLoad(AdUnitKey key)
    {
        // Marked before the coroutine starts, so another request during the wait finds Loading and
        // does not start a second load.
        units[key] = AdUnitState.Loading;
        // Runs on the overlay because its object is kept across scene loads, letting a load
        // outlast a scene change.
        overlay.StartCoroutine(CompleteLoad(key));
    }

    private IEnumerator CompleteLoad(AdUnitKey key)
    {
        // The latency is read as the wait begins, but Fill only when it ends. Turning Fill off 0.2
        // s into a 0.5 s load therefore makes that load fail.
        yield return new WaitForSecondsRealtime((float)Settings.LoadLatency);
        if (Settings.Fill)
        {
            // Set before the event is posted, so the ready checks already answer true in a loaded
            // handler.
            units[key] = AdUnitState.Loaded;
            var info = Info(key.Format, key.Id, null);
            // Posted before BannerLoaded runs, since that may post the revenue events of a banner
            // already asked to show.
            Post(() => RaiseLoaded(key, info));
            if (key.Format == AdFormat.Banner) BannerLoaded(key.Id);
        }
        else
        {
            // Lets the game try again with another load, or ShowBanner for a banner; the network
            // does not retry by itself.
            units[key] = AdUnitState.NotLoaded;
            var error = new AdErrorInfo(AdErrorCode.NoFill, "No ad to show.");
            Post(() => RaiseLoadFailed(key, error));
        }
    }

    private void BannerLoaded(string unitId)
    {
        var banner = banners[unitId];
        banner.Loaded = true;
        // A new creative counts as a new impression, so its revenue may be reported again.
        banner.ImpressionReported = false;
        RefreshBanner();
    }

    /// <summary>Draws the visible banner and reports its impression once per creative shown.</summary>
    private void RefreshBanner()
    {
        // Runs after each banner change, so it must tolerate repeated calls: the flag below keeps
        // a colour change from paying twice. A loaded banner that is not shown earns nothing until
        // it is.
        var banner = VisibleBanner;
        // Null hides the strip, which covers no banner, a hidden one and one still loading.
        overlay.ShowBanner(banner is { Shown: true, Loaded: true } ? banner : null);
        if (banner is not { Shown: true, Loaded: true, ImpressionReported: false }) return;
        // Set before posting, not inside the action, so a second refresh before the dispatcher
        // runs does not report the impression again.
        banner.ImpressionReported = true;
        var info = Info(AdFormat.Banner, banner.UnitId, null);
        Post(() =>
        {
            BannerAdRevenuePaid?.Invoke(banner.UnitId, info);
            AdRevenuePaid?.Invoke(banner.UnitId, info);
        });
    }

    private void Show(AdUnitKey key, string? placement)
    {
        // Built before the check because the failure event carries the ad info as well.
        var info = Info(key.Format, key.Id, placement);
        var failure = ShowFailure(key);
        if (failure != null)
        {
            // A failed show changes no state: a loaded ad stays loaded and can be shown later.
            Post(() => RaiseDisplayFailed(key, failure, info));
            return;
        }
        // The shown ad is used up: the unit may load its next ad while this one is on screen.
        units[key] = AdUnitState.NotLoaded;
        // Must be set before ShowPanel, whose refresh reads the lock and countdown through
        // Current.
        Current = new HouseAdDisplay(info, world.Time.RealTimeSinceStart);
        overlay.ShowPanel(Current);
        // One action keeps the order fixed: displayed, then rewarded revenue where it applies,
        // then the revenue event for all formats.
        Post(() =>
        {
            if (key.Format == AdFormat.Rewarded)
            {
                RewardedAdDisplayed?.Invoke(key.Id, info);
                RewardedAdRevenuePaid?.Invoke(key.Id, info);
            }
            else InterstitialDisplayed?.Invoke(key.Id, info);
            AdRevenuePaid?.Invoke(key.Id, info);
        });
    }

    /// <summary>
    /// Returns null when the ad may be shown; otherwise the first matching reason wins. ShowFail
    /// comes first, so it hides the other reasons. After initialisation an empty id ends as
    /// AdNotReady, because such a unit can never be loaded.
    /// </summary>
    private AdErrorInfo? ShowFailure(AdUnitKey key)
    {
        if (Settings.ShowFail) return new AdErrorInfo(AdErrorCode.DisplayFailed, "The ad could not be displayed.");
        if (!IsInitialized) return LoadError(key.Id);
        if (Current != null) return new AdErrorInfo(AdErrorCode.DisplayFailed, "Another ad is on screen.");
        if (StateOf(key) != AdUnitState.Loaded) return new AdErrorInfo(AdErrorCode.AdNotReady, "The ad unit has no ad loaded.");
        return null;
    }

    /// <summary>
    /// Revenue of a single impression, carried in AdInfo and written out by the attribution log.
    /// Rewarded ads take the default arm.
    /// </summary>
    private static double RevenueOf(AdFormat format) => format switch
    {
        AdFormat.Banner => 0.0004,
        AdFormat.Interstitial => 0.008,
        _ => 0.015,
    };

    /// <summary>
    /// Only shows pass a placement; load events and banner events carry null.
    /// </summary>
    private static AdInfo Info(AdFormat format, string unitId, string? placement) =>
        new(unitId, format, NetworkName, RevenueOf(format), placement);

    /// <summary>
    /// Called from a posted action, so the subscribers are read when it runs: a handler added after
    /// the load finished but before dispatch is still called.
    /// </summary>
    private void RaiseLoaded(AdUnitKey key, AdInfo info)
    {
        switch (key.Format)
        {
            case AdFormat.Banner:
                BannerAdLoaded?.Invoke(key.Id, info);
                break;
            case AdFormat.Interstitial:
                InterstitialLoaded?.Invoke(key.Id, info);
                break;
            case AdFormat.Rewarded:
                RewardedAdLoaded?.Invoke(key.Id, info);
                break;
        }
    }

    private void RaiseLoadFailed(AdUnitKey key, AdErrorInfo error)
    {
        switch (key.Format)
        {
            case AdFormat.Banner:
                BannerAdLoadFailed?.Invoke(key.Id, error);
                break;
            case AdFormat.Interstitial:
                InterstitialLoadFailed?.Invoke(key.Id, error);
                break;
            case AdFormat.Rewarded:
                RewardedAdLoadFailed?.Invoke(key.Id, error);
                break;
        }
    }

    /// <summary>
    /// Only Show leads here, with a rewarded or interstitial key, so the else branch means
    /// interstitial.
    /// </summary>
    private void RaiseDisplayFailed(AdUnitKey key, AdErrorInfo error, AdInfo info)
    {
        if (key.Format == AdFormat.Rewarded) RewardedAdFailedToDisplay?.Invoke(key.Id, error, info);
        else InterstitialAdFailedToDisplay?.Invoke(key.Id, error, info);
    }

    /// <summary>
    /// The single route by which events leave this class; raising one directly would run handlers
    /// in the middle of a state change.
    /// </summary>
    private void Post(Action action) => world.Dispatcher.Post(action);
}
