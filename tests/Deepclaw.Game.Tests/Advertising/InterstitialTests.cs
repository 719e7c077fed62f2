/*
 * Checks when an interstitial appears and which unit it uses. CountInter counts a return to the
 * menu and decides whether to show, and ShowInter takes the first ready unit. A failed load moves
 * currentIndex on after a wait, a failed show at once. InterFreq and the penalty's inputs are
 * static, so the tests set them after Started() and before the call they check.
 */
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.Advertising;

public sealed class InterstitialTests
{
    /// <summary>
    /// Without a penalty the multiples of InterFreq show: 3 gives returns 3, 6 and 9. Both 0 and 1
    /// show at each return, and so does a penalty, even at a frequency of 3.
    /// </summary>
    [Theory]
    // InterFreq, penalty, returns to the menu, the returns that show an interstitial
    [InlineData(3, false, 9, "3,6,9")]
    [InlineData(2, false, 3, "2")]
    [InlineData(1, false, 3, "1,2,3")]
    [InlineData(0, false, 2, "1,2")]
    [InlineData(3, true, 4, "1,2,3,4")]
    public void Counts_returns_to_the_menu(int frequency, bool penalty, int returns, string shownAt)
    {
        var world = new AdWorld(idsPerList: 2).Started();
        AdMediationInitializer.InterFreq = frequency;
        SetPenalty(penalty);
        world.Ads.Ready.UnionWith(["inter0", "inter1", "penaltyInter0"]);

        var shown = new List<int>();
        for (var i = 1; i <= returns; i++)
        {
            // Cleared for each return, so that a show found below belongs to return i.
            world.Ads.Calls.Clear();
            world.Interstitial.CountInter();
            if (world.Ads.CallsOf("ShowInterstitial").Any()) shown.Add(i);
        }

        Assert.Equal(shownAt.Split(',').Select(int.Parse), shown);
    }

    [Fact]
    public void The_penalty_starting_between_returns_shows_at_the_next_one()
    {
        var world = new AdWorld().Started();
        world.Ads.Ready.Add("inter0");
        world.Interstitial.CountInter();
        world.Ads.Calls.Clear();

        SetPenalty(true);
        world.Interstitial.CountInter();

        // The penalty's own unit is not ready here, so the show falls back to the list.
        Assert.Equal(["inter0"], world.Ads.CallsOf("ShowInterstitial"));
    }

    /// <summary>
    /// Each row starts with a load of inter0; after that, a unit found not ready is asked to load
    /// before the next is tried. In the second row penaltyInter0, inter0 and inter1 are passed over
    /// so, and inter2 is shown. Without a penalty a ready penaltyInter0 is ignored.
    /// </summary>
    [Theory]
    // penalty, ready units, the unit shown (none), the units asked to load on the way
    [InlineData(true, "penaltyInter0,inter0", "penaltyInter0", "inter0")]
    [InlineData(true, "inter2", "inter2", "inter0,penaltyInter0,inter0,inter1")]
    [InlineData(false, "inter1,penaltyInter0", "inter1", "inter0,inter0")]
    [InlineData(false, "", null, "inter0,inter0,inter1,inter2")]
    public void Showing_walks_the_penalty_unit_then_the_list(bool penalty, string ready, string? shown, string loads)
    {
        var world = new AdWorld(idsPerList: 3).Started();
        SetPenalty(penalty);
        world.Ads.Ready.UnionWith(ready.Split(',', StringSplitOptions.RemoveEmptyEntries));

        world.Interstitial.ShowInter();

        Assert.Equal(shown == null ? [] : [shown], world.Ads.CallsOf("ShowInterstitial"));
        Assert.Equal(loads.Split(','), world.Ads.CallsOf("LoadInterstitial"));
    }

    [Fact]
    public void Failed_loads_move_through_the_list_after_a_growing_wait()
    {
        var world = new AdWorld(idsPerList: 3).Started();
        var steps = new List<(int Index, double? Wait)>();
        for (var i = 0; i < 5; i++)
        {
            world.Ads.FailInterstitialLoad("any");
            // Worked out while currentIndex still names the failed unit, because the index moves
            // when the wait ends. The wait has passed when the next line returns, so the index
            // stored after it is the new one.
            var next = "inter" + (world.Interstitial.currentIndex + 1) % 3;
            var wait = world.SecondsUntil("LoadInterstitial", next);
            steps.Add((world.Interstitial.currentIndex, wait));
        }
        world.Ads.LoadInterstitialOk("inter2");
        world.Ads.FailInterstitialLoad("inter2");
        // One good load takes the wait from 32 back to 2 seconds, and the unit after inter2 is
        // inter0 again.
        steps.Add((0, world.SecondsUntil("LoadInterstitial", "inter0")));

        Assert.Equal([(1, 2), (2, 4), (0, 8), (1, 16), (2, 32), (0, 2)], steps);
    }

    [Fact]
    public void A_failed_show_moves_to_the_next_unit_at_once()
    {
        var world = new AdWorld(idsPerList: 2).Started();

        world.Ads.FailInterstitialDisplay("inter0");

        Assert.Equal(1, world.Interstitial.currentIndex);
        Assert.Equal(["inter1"], world.Ads.CallsOf("LoadInterstitial"));
    }

    private static void SetPenalty(bool applies)
    {
        // Both inputs are set alike. The whole save record is replaced, so its other fields return
        // to their defaults.
        GuardianAngel.AllowPenalties = applies;
        CloudSaveSystem.cloudSaveData = new CloudSaveData { GuardianDetected = applies };
    }
}
