/*
 * Checks how CMPManager stands between the consent service and advertising, using a fake service
 * whose events the tests raise by hand. InitializeCMP has to come first, as it starts the service
 * and the later events build on it. The loaded event then lets the ad SDK start, an error keeps it
 * off, and a vendor consent event makes the manager store the service's consent string in the
 * preferences.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Game.ConsentAttribution;
using Deepclaw.Game.Tests.Advertising;

namespace Deepclaw.Game.Tests.ConsentAttribution;

public sealed class ConsentTests
{
    private readonly AdWorld world = new(idsPerList: 2);
    private readonly FakeConsentService consent = new();
    private readonly CMPManager manager;

    public ConsentTests()
    {
        var master = world.World.Find("SystemMaster")!;
        manager = master.AddComponent(new CMPManager { Consent = consent, PublisherCode = "PUBLISHER-CODE1" });
    }

    [Fact]
    public void Starts_the_service_with_the_publisher_code_and_no_advertising_id_prompt()
    {
        manager.InitializeCMP();

        Assert.Equal(["SetLogLevel:Debug", "Start:PUBLISHER-CODE1:False"], consent.Calls);
    }

    [Fact]
    public void No_ad_unit_is_set_up_before_consent_has_loaded()
    {
        manager.InitializeCMP();
        // What the menu asks and does before then.
        world.Rewarded.CheckIfTripleReady();
        world.Rewarded.CheckIfFreeGiftReady();
        world.Rewarded.OnReviveButtonPressed();
        world.Rewarded.ReloadAllAds();
        world.Interstitial.CountInter();
        // Gives work put off to a later frame the chance to show up before the list is checked.
        world.Host.RunFrames(10);
        Assert.Empty(world.Ads.Calls);

        consent.RaiseLoaded();
        // Loading consent only starts the SDK; the ad units wait for its own initialized event.
        Assert.Equal(["SetSdkKey:key", "SetUserId:USER_ID", "InitializeSdk:"], world.Ads.Calls);
        Assert.True(world.Sink.Contains("CMP Loaded!"));

        world.Ads.RaiseInitialized();
        var firstOfEach = ((string[])["CreateBanner", "LoadInterstitial", "LoadRewardedAd"])
            .Select(operation => world.Ads.Calls.FindIndex(c => c.StartsWith(operation, StringComparison.Ordinal))).ToList();
        // FindIndex gives -1 for a call that was not made, and index 0 is taken by SetSdkKey, so a
        // position above 0 proves that the call is there.
        Assert.All(firstOfEach, i => Assert.True(i > 0));
        // Comparing the positions with their sorted copy checks the order: banner, interstitial,
        // rewarded.
        Assert.Equal(firstOfEach.Order(), firstOfEach);
    }

    [Fact]
    public void A_consent_error_leaves_advertising_off()
    {
        manager.InitializeCMP();

        consent.RaiseError();
        world.Host.RunFrames(10);

        Assert.Empty(world.Ads.Calls);
    }

    [Theory]
    // the strings the service holds at successive vendor consent events; what the preference store keeps (none)
    [InlineData(new[] { "CPfirst" }, "CPfirst")]
    [InlineData(new[] { "CPfirst", "CPsecond" }, "CPsecond")]
    [InlineData(new[] { "CPfirst", "" }, "CPfirst")]
    [InlineData(new[] { "CPfirst", null }, "CPfirst")]
    [InlineData(new[] { "" }, null)]
    public void Vendor_consent_keeps_the_last_non_empty_consent_string(string?[] strings, string? kept)
    {
        manager.InitializeCMP();

        foreach (var tcString in strings)
        {
            // The manager must ask the service for the string: the event's own text, "ignored",
            // may not end up in the store. After "CPfirst" an empty or null string leaves
            // "CPfirst" in place.
            consent.ConsentString = tcString;
            consent.RaiseVendorConsent("ignored");
        }

        // HasKey tells a string that was never stored from one stored empty.
        Assert.Equal(kept, world.World.Preferences.HasKey(CMPManager.TcStringKey) ? world.World.Preferences.GetString(CMPManager.TcStringKey) : null);
    }
}
