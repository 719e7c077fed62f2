/*
 * Drives the house ad network through a simulated world and checks what it reports and what it
 * puts on screen. The tests follow one path: Initialise brings the SDK up, Load or LoadAndWait
 * fills a unit, Show or ShowBanner displays it, and frames run in between because loads and most
 * reports arrive only as the world advances. The network, the world and the settings object are
 * shared by the helpers, and changing the settings in the middle of a test alters how the network
 * answers from then on. The recorder is cleared between steps so that an expected list holds just
 * the events of the last step.
 */
using Deepclaw.Engine.UI;
using Deepclaw.Services.Ads;

namespace Deepclaw.Services.Tests.Ads;

public sealed class HouseAdNetworkTests
{
    /// <summary>
    /// Seconds from a load to its answer. Waits add about 0.05 to step past the moment rather than
    /// land on it.
    /// </summary>
    private const double Latency = 1.0;
    /// <summary>
    /// 40 + 6 + 40 = 86 characters, the length the network accepts; the malformed keys are cut from
    /// it or built on it.
    /// </summary>
    private static readonly string SdkKey = new string('k', 40) + new string('-', 6) + new string('7', 40);

    private readonly ServiceWorld game = new();
    private readonly HouseAdSettings settings = new() { LoadLatency = Latency };
    private readonly HouseAdNetwork ads;
    private readonly AdEventRecorder events;

    public HouseAdNetworkTests()
    {
        ads = new HouseAdNetwork(game.World, settings);
        events = new AdEventRecorder(ads);
    }

    /// <summary>
    /// The SDK reports on the next frame, so one frame has to run before the network counts as
    /// initialised. The report is then cleared, and tests start from an empty list.
    /// </summary>
    private void Initialise()
    {
        ads.SetSdkKey(SdkKey);
        ads.SetUserId("USER_ID");
        ads.InitializeSdk();
        game.Frames(1);
        events.Clear();
    }

    private void Load(AdFormat format, string unit)
    {
        if (format == AdFormat.Rewarded) ads.LoadRewardedAd(unit);
        else ads.LoadInterstitial(unit);
    }

    private bool Ready(AdFormat format, string unit) =>
        format == AdFormat.Rewarded ? ads.IsRewardedAdReady(unit) : ads.IsInterstitialReady(unit);

    private void Show(AdFormat format, string unit)
    {
        if (format == AdFormat.Rewarded) ads.ShowRewardedAd(unit);
        else ads.ShowInterstitial(unit);
    }

    /// <summary>
    /// Leaves the unit ready and the recorder empty. The assertion inside stops a test here if the
    /// load itself failed, instead of later with a misleading message.
    /// </summary>
    private void LoadAndWait(AdFormat format, string unit)
    {
        Load(format, unit);
        game.RunFor(Latency + 0.05);
        Assert.True(Ready(format, unit));
        events.Clear();
    }

    [Fact]
    public void InitialisingReportsOnceOnTheFramesThread()
    {
        ads.SetSdkKey(SdkKey);
        ads.SetUserId("USER_ID");
        ads.InitializeSdk();

        // Nothing may be raised from inside InitializeSdk; the report waits for a frame.
        Assert.Empty(events.Events);
        Assert.False(ads.IsInitialized);
        game.Frames(1);

        Assert.Equal(["SdkInitialized:USER_ID"], events.Events);
        Assert.True(ads.IsInitialized);
        Assert.Equal(0, events.OffThread);
    }

    [Fact]
    public void TheShippedSdkKeyStartsTheNetwork()
    {
        ads.SetSdkKey(Settings.BuildKeys.SdkKey);
        ads.InitializeSdk();
        game.Frames(1);

        Assert.True(ads.IsInitialized);
    }

    /// <summary>
    /// In order: empty, far too short, one character short at 85, the right length of 86 but with a
    /// character that is not accepted, and one too long at 87.
    /// </summary>
    public static TheoryData<string> MalformedKeys => ["", "short", SdkKey[..85], SdkKey[..85] + "!", SdkKey + "x"];

    [Theory]
    [MemberData(nameof(MalformedKeys))]
    public void AMalformedSdkKeyLeavesTheNetworkDown(string key)
    {
        ads.SetSdkKey(key);
        ads.InitializeSdk();
        game.Frames(3);

        Assert.Empty(events.Events);
        Assert.False(ads.IsInitialized);
        // A load on a network that is down still gets an answer, so a caller waiting for the event
        // is not left hanging.
        ads.LoadRewardedAd("r1");
        game.RunFor(Latency + 0.1);
        Assert.Equal(["RewardedAdLoadFailed:r1"], events.Events);
        Assert.Equal([AdErrorCode.NotInitialized], events.Errors);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, "RewardedAdLoaded")]
    [InlineData(AdFormat.Interstitial, "InterstitialLoaded")]
    public void ALoadCompletesAfterTheLatencyOfRealTime(AdFormat format, string loaded)
    {
        Initialise();
        // Stops scaled game time. The load completing all the same shows that its latency runs on
        // real time, as it must while a game is paused.
        game.World.Time.TimeScale = 0;

        Load(format, "unit-a");
        game.RunFor(Latency - 0.1);
        Assert.False(Ready(format, "unit-a"));
        Assert.Empty(events.Events);

        // 0.9 + 0.15 = 1.05 seconds in all, just past the latency of 1.0.
        game.RunFor(0.15);
        Assert.True(Ready(format, "unit-a"));
        Assert.Equal([loaded + ":unit-a"], events.Events);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, "RewardedAdLoadFailed")]
    [InlineData(AdFormat.Interstitial, "InterstitialLoadFailed")]
    public void WithoutFillALoadFails(AdFormat format, string failed)
    {
        Initialise();
        // The network holds this same settings object, so the change reaches it without building a
        // new one.
        settings.Fill = false;

        Load(format, "unit-a");
        game.RunFor(Latency + 0.05);

        Assert.False(Ready(format, "unit-a"));
        Assert.Equal([failed + ":unit-a"], events.Events);
        Assert.Equal([AdErrorCode.NoFill], events.Errors);

        // A failed load must not block its unit: the same id can be loaded again and fills once
        // there is fill.
        settings.Fill = true;
        Load(format, "unit-a");
        game.RunFor(Latency + 0.05);
        Assert.True(Ready(format, "unit-a"));
    }

    [Fact]
    public void AnEmptyUnitIdCannotBeLoaded()
    {
        Initialise();

        ads.LoadInterstitial("");
        // One frame is enough, far less than the latency: an empty id is refused without waiting
        // out a load.
        game.Frames(1);

        Assert.Equal(["InterstitialLoadFailed:"], events.Events);
        Assert.Equal([AdErrorCode.InvalidAdUnit], events.Errors);
    }

    [Fact]
    public void FormatsKeepTheirOwnUnitsUnderOneId()
    {
        Initialise();
        LoadAndWait(AdFormat.Rewarded, "same");

        // Readiness belongs to the pair of format and id, so a rewarded ad under "same" does not
        // make an interstitial ready.
        Assert.False(ads.IsInterstitialReady("same"));
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, "RewardedAdFailedToDisplay")]
    [InlineData(AdFormat.Interstitial, "InterstitialAdFailedToDisplay")]
    public void ShowingAUnitThatIsNotLoadedReportsADisplayFailure(AdFormat format, string failed)
    {
        Initialise();

        Show(format, "never-loaded");
        game.Frames(1);

        Assert.Equal([failed + ":never-loaded"], events.Events);
        Assert.Equal([AdErrorCode.AdNotReady], events.Errors);
        // A failed show must not leave the overlay covering the game.
        Assert.False(game.IsActive(HouseAdOverlay.PanelName));
    }

    [Fact]
    public void WithShowFailEveryShowFailsAndTheAdStaysLoaded()
    {
        Initialise();
        LoadAndWait(AdFormat.Rewarded, "r1");
        settings.ShowFail = true;

        ads.ShowRewardedAd("r1");
        game.Frames(1);

        Assert.Equal(["RewardedAdFailedToDisplay:r1"], events.Events);
        Assert.Equal([AdErrorCode.DisplayFailed], events.Errors);
        Assert.False(game.IsActive(HouseAdOverlay.PanelName));
        // The failed show does not use up the ad, so it can be shown later without another load.
        Assert.True(ads.IsRewardedAdReady("r1"));
    }

    /// <summary>
    /// The countdown lasts 5 seconds: closing at 4.8 earns nothing, closing at 5.05 earns the
    /// reward.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(4.8, false)]
    [InlineData(5.05, true)]
    [InlineData(9.0, true)]
    public void TheRewardIsEarnedOnlyByClosingAfterTheCountdown(double watched, bool earned)
    {
        Initialise();
        LoadAndWait(AdFormat.Rewarded, "r1");
        game.World.Time.TimeScale = 0;

        ads.ShowRewardedAd("r1");
        game.Frames(1);
        // Display and both revenue reports arrive within one frame and in this order.
        Assert.Equal(["RewardedAdDisplayed:r1", "RewardedAdRevenuePaid:r1", "AdRevenuePaid:r1/Rewarded"], events.Events);
        // Showing uses up the loaded ad, even while it is still on screen.
        Assert.False(ads.IsRewardedAdReady("r1"));
        events.Clear();

        // One frame of 1/60 second has already run since the show, so it is taken off: for 5.05
        // the wait here is about 5.033.
        game.RunFor(watched - 1.0 / 60);
        // The rewarded ad can be closed at any of these times, even before the countdown ends;
        // what closing early costs is the reward.
        Assert.True(game.IsActive(HouseAdOverlay.CloseButtonName));
        game.Tap(HouseAdOverlay.CloseButtonName);

        // The reward comes before the hidden event, so a game that resumes on hidden already knows
        // whether to pay out.
        Assert.Equal(earned ? ["RewardedAdReceivedReward:r1", "RewardedAdHidden:r1"] : ["RewardedAdHidden:r1"], events.Events);
        Assert.False(game.IsActive(HouseAdOverlay.PanelName));
    }

    [Fact]
    public void TheCountdownShowsTheSecondsLeft()
    {
        Initialise();
        LoadAndWait(AdFormat.Rewarded, "r1");
        ads.ShowRewardedAd("r1");
        game.Frames(1);
        var countdown = game.World.Find(HouseAdOverlay.CountdownName)!.GetComponent<TextLabel>()!;

        // Seconds are rounded up: after one frame about 4.98 are left and the label says 5, and
        // after 2.5 more about 2.48 are left and it says 3.
        Assert.Equal("Reward in 5", countdown.Text);
        game.RunFor(2.5);
        Assert.Equal("Reward in 3", countdown.Text);
        // About 5.12 seconds have now passed, so the countdown is over and the text changes.
        game.RunFor(2.6);
        Assert.Equal("Reward earned", countdown.Text);
    }

    [Fact]
    public void AnInterstitialCanBeClosedOnlyAfterItsLock()
    {
        Initialise();
        LoadAndWait(AdFormat.Interstitial, "i1");

        ads.ShowInterstitial("i1");
        game.Frames(1);
        Assert.Equal(["InterstitialDisplayed:i1", "AdRevenuePaid:i1/Interstitial"], events.Events);
        events.Clear();

        // Half a second before the lock ends the close button is still inactive.
        game.RunFor(HouseAdNetwork.InterstitialLockSeconds - 0.5);
        Assert.False(game.IsActive(HouseAdOverlay.CloseButtonName));
        // With the button inactive the tap lands on the ad itself, which counts as a click and
        // leaves the panel open.
        game.Tap(HouseAdOverlay.CloseButtonName);
        Assert.True(game.IsActive(HouseAdOverlay.PanelName));
        Assert.Equal(["InterstitialClicked:i1"], events.Events);
        events.Clear();

        // 0.5 short of the lock plus 0.6 leaves a margin of about 0.1 second beyond it.
        game.RunFor(0.6);
        game.Tap(HouseAdOverlay.CloseButtonName);
        Assert.Equal(["InterstitialHidden:i1"], events.Events);
        Assert.False(game.IsActive(HouseAdOverlay.PanelName));
    }

    [Fact]
    public void WhileAnAdCoversTheScreenTheGameBeneathTakesNoTaps()
    {
        // Builds a game screen whose button stretches over its whole parent, so a tap on it would
        // count if the overlay let it through.
        var clicks = 0;
        var screen = game.World.CreateObject("gameScreen");
        screen.AddComponent<RectTransform>();
        screen.AddComponent(new Canvas());
        screen.AddComponent<GraphicRaycaster>();
        var button = screen.AddChild("gameButton");
        button.AddComponent<RectTransform>().Stretch();
        button.AddComponent<Image>();
        button.AddComponent<Button>().AddListener(() => clicks++);
        Initialise();
        LoadAndWait(AdFormat.Interstitial, "i1");

        ads.ShowInterstitial("i1");
        game.Frames(1);
        // The tap is aimed at the game's button but is taken by the ad above it, hence the
        // interstitial click.
        game.Tap("gameButton");
        Assert.Equal(0, clicks);
        Assert.Contains("InterstitialClicked:i1", events.Events);

        game.RunFor(HouseAdNetwork.InterstitialLockSeconds);
        game.Tap(HouseAdOverlay.CloseButtonName);
        // Once the ad is closed the same tap reaches the button, which proves that the overlay
        // blocked it before and not a faulty setup.
        game.Tap("gameButton");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ASecondAdCannotShowOverTheFirst()
    {
        Initialise();
        LoadAndWait(AdFormat.Rewarded, "r1");
        LoadAndWait(AdFormat.Interstitial, "i1");

        // Both shows are requested before a frame runs, so the first must claim the screen at once
        // for the second to be refused.
        ads.ShowRewardedAd("r1");
        ads.ShowInterstitial("i1");
        game.Frames(1);

        Assert.Contains("InterstitialAdFailedToDisplay:i1", events.Events);
        Assert.True(ads.IsInterstitialReady("i1"));
    }

    [Fact]
    public void AUnitShownLoadsItsNextAdWhileTheFirstIsOnScreen()
    {
        Initialise();
        LoadAndWait(AdFormat.Rewarded, "r1");
        ads.ShowRewardedAd("r1");

        // No frame runs between show and load: the unit is free for its next ad as soon as the
        // show is requested.
        ads.LoadRewardedAd("r1");
        game.RunFor(Latency + 0.05);

        Assert.True(ads.IsRewardedAdReady("r1"));
        Assert.Contains("RewardedAdLoaded:r1", events.Events);
    }

    [Fact]
    public void ABannerShowsAtTheBottomCentreOnceLoadedAndReportsItsImpression()
    {
        Initialise();

        ads.CreateBanner("b1", BannerPosition.BottomCenter);
        // Showing before the load has finished is remembered; the banner appears by itself once it
        // is loaded.
        ads.ShowBanner("b1");
        game.Frames(1);
        Assert.False(game.IsActive(HouseAdOverlay.BannerName));

        game.RunFor(Latency + 0.05);
        Assert.True(game.IsActive(HouseAdOverlay.BannerName));
        Assert.Equal(["BannerAdLoaded:b1", "BannerAdRevenuePaid:b1", "AdRevenuePaid:b1/Banner"], events.Events);
        var rect = game.World.Find(HouseAdOverlay.BannerName)!.GetComponent<RectTransform>()!.GetCanvasRect();
        // Y is 0 at the bottom edge of the canvas. The last argument is the number of decimal
        // places compared.
        Assert.Equal(0, rect.Y, 3);
        Assert.Equal(Canvas.DefaultResolution.X / 2, rect.Center.X, 3);
        Assert.True(rect.Width < Canvas.DefaultResolution.X);

        // The parameter takes effect on the banner already on screen, without a frame: it now
        // spans the full canvas width.
        ads.SetBannerExtraParameter("b1", "adaptive_banner", "true");
        rect = game.World.Find(HouseAdOverlay.BannerName)!.GetComponent<RectTransform>()!.GetCanvasRect();
        Assert.Equal(Canvas.DefaultResolution.X, rect.Width, 3);

        ads.HideBanner("b1");
        Assert.False(game.IsActive(HouseAdOverlay.BannerName));
    }

    [Fact]
    public void AFailedBannerIsLoadedAgainWhenShownAgain()
    {
        Initialise();
        settings.Fill = false;
        ads.CreateBanner("b1", BannerPosition.BottomCenter);
        // Creating a banner starts its load, so the failure arrives though nothing was shown.
        game.RunFor(Latency + 0.05);
        Assert.Equal(["BannerAdLoadFailed:b1"], events.Events);

        settings.Fill = true;
        // Showing a banner whose load failed starts a new load; without that it would stay missing
        // for good.
        ads.ShowBanner("b1");
        game.RunFor(Latency + 0.05);

        Assert.Contains("BannerAdLoaded:b1", events.Events);
        Assert.True(game.IsActive(HouseAdOverlay.BannerName));
    }

    [Fact]
    public void ShowingABannerThatWasNeverCreatedCreatesIt()
    {
        Initialise();

        ads.ShowBanner("b2");
        game.RunFor(Latency + 0.05);

        // The load report comes first, as for a banner made with CreateBanner; revenue follows
        // only once it is visible.
        Assert.Equal("BannerAdLoaded:b2", events.Events[0]);
        Assert.True(game.IsActive(HouseAdOverlay.BannerName));
    }

    [Fact]
    public void TappingTheBannerReportsTheClickAndLeavesTheScreenUncovered()
    {
        Initialise();
        ads.ShowBanner("b1");
        game.RunFor(Latency + 0.05);
        events.Clear();

        // Unlike a full-screen ad, the banner stays where it is after a click and brings up no
        // panel over the game.
        game.Tap(HouseAdOverlay.BannerName);

        Assert.Equal(["BannerAdClicked:b1"], events.Events);
        Assert.False(game.IsActive(HouseAdOverlay.PanelName));
        Assert.True(game.IsActive(HouseAdOverlay.BannerName));
    }
}
