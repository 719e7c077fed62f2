/*
 * Checks which banner calls reach the ad service, driving the game through an AdWorld and reading
 * the log kept by FakeAdMediation. RaiseInitialized and FailBannerLoad raise the service's events,
 * and the assertions compare the units and the order of the calls that follow.
 */
namespace Deepclaw.Game.Tests.Advertising;

public sealed class BannerTests
{
    [Fact]
    public void The_banner_of_the_first_unit_is_created_at_the_bottom_and_shown_when_the_service_is_ready()
    {
        var world = new AdWorld(idsPerList: 2);
        world.Initializer.InitializeAdMediation();

        world.Ads.RaiseInitialized();

        Assert.Equal(["banner0@BottomCenter"], world.Ads.CallsOf("CreateBanner"));
        Assert.Equal(["banner0"], world.Ads.CallsOf("ShowBanner"));
        Assert.Empty(world.Ads.CallsOf("SetBannerBackgroundColor"));
    }

    [Fact]
    public void A_second_ready_report_paints_the_banner_black_then_makes_it_adaptive_and_clear()
    {
        var world = new AdWorld().Started();

        world.Ads.RaiseInitialized();

        var banner = world.Ads.Calls.Where(c => c.Contains("Banner", StringComparison.Ordinal) && !c.StartsWith("CreateBanner", StringComparison.Ordinal)).ToList();
        var black = banner.IndexOf("SetBannerBackgroundColor:banner0@1");
        Assert.True(black >= 0, string.Join(" ", banner));
        Assert.Equal(
            ["SetBannerBackgroundColor:banner0@1", "ShowBanner:banner0", "SetBannerExtraParameter:banner0@adaptive_banner=true", "SetBannerBackgroundColor:banner0@0"],
            banner.Skip(black).Take(4));
    }

    [Theory]
    [InlineData(1, 3, "banner0,banner0,banner0")]
    [InlineData(3, 4, "banner1,banner2,banner0,banner1")]
    public void Failed_loads_show_the_next_unit_at_once(int ids, int failures, string shown)
    {
        var world = new AdWorld(ids).Started();

        // The next unit is (index + 1) % ids: three units give 1, 2, 0, 1, while a single unit is
        // simply shown again.
        for (var i = 0; i < failures; i++) world.Ads.FailBannerLoad("any");

        Assert.Equal(shown.Split(','), world.Ads.CallsOf("ShowBanner"));
    }
}
