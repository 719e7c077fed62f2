/*
 * Checks the rewarded ads of eight placements that share one service. A press opens its placement
 * by setting a Watched flag and shows an ad; the service's reward, close or display failure then
 * settles the open placements and clears their flags. A display failure also rotates the unit of
 * the placements that have a rotation. The tables map short names to presses, flags and readiness
 * questions, so one theory can run over the placements. Unit names are the placement plus an
 * index, so pop10 is unit 0 of pop1.
 */
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Game.Advertising;

namespace Deepclaw.Game.Tests.Advertising;

public sealed class RewardedTests
{
    private static readonly Dictionary<string, Action<Rewarded>> Presses = new()
    {
        ["revive"] = r => r.OnReviveButtonPressed(),
        ["triple"] = r => r.OnTripleButtonPressed(),
        ["noEnemies"] = r => r.PlayNoEnemiesPressed(),
        ["penalty"] = r => r.PlayUpgradePenaltyAd(),
        ["freeGift"] = r => r.PlayFreeGiftPressed(),
        ["pop1"] = r => r.PlayPop1(),
        ["pop2"] = r => r.PlayPop2(),
        ["pop3"] = r => r.PlayPop3(),
    };

    /// <summary>
    /// Opens a placement without pressing its button, so several can be open at once and no ad has
    /// been shown yet.
    /// </summary>
    private static readonly Dictionary<string, Action<Rewarded>> Flags = new()
    {
        ["revive"] = r => r.reviveWatched = true,
        ["triple"] = r => r.tripleWatched = true,
        ["noEnemies"] = r => r.NoEnemiesWatched = true,
        ["penalty"] = r => r.penaltyWatched = true,
        ["freeGift"] = r => r.freeGiftWatched = true,
        ["pop1"] = r => r.popupGift1Watched = true,
        ["pop2"] = r => r.popupGift2Watched = true,
        ["pop3"] = r => r.popupGift3Watched = true,
    };

    /// <summary>
    /// The rows chain the priorities, since each one starts with the placement that must win:
    /// triple, noEnemies, revive, penalty, freeGift, pop1, pop2, pop3. With nothing open, nothing
    /// is shown.
    /// </summary>
    [Theory]
    [InlineData("triple,noEnemies,revive,pop1", "triple0")]
    [InlineData("noEnemies,revive,penalty", "noEnemies0")]
    [InlineData("revive,penalty,freeGift", "revive0")]
    [InlineData("penalty,freeGift", "penalty0")]
    [InlineData("freeGift,pop1", "freeGift0")]
    [InlineData("pop1,pop2,pop3", "pop10")]
    [InlineData("pop2,pop3", "pop20")]
    [InlineData("pop3", "pop30")]
    [InlineData("", null)]
    public void Shows_exactly_the_open_placement_of_highest_priority(string open, string? shown)
    {
        var world = new AdWorld().Started();
        foreach (var flag in open.Split(',', StringSplitOptions.RemoveEmptyEntries)) Flags[flag](world.Rewarded);

        world.Rewarded.PlayRewardedAd();

        Assert.Equal(shown == null ? [] : [shown], world.Ads.CallsOf("ShowRewardedAd"));
    }

    /// <summary>
    /// With three units, four failures load units 1, 2, 0 and 1. The free gift, the revive and
    /// noEnemies also show the rotated unit at the fifth press. The pop gifts rotate what they load
    /// but still show unit 0, and the triple and the penalty stay on unit 0 for both.
    /// </summary>
    [Theory]
    // placement, the loads after four failed shows in a row, the unit the fifth press shows
    [InlineData("freeGift", "freeGift1,freeGift2,freeGift0,freeGift1", "freeGift1")]
    [InlineData("revive", "revive1,revive2,revive0,revive1", "revive1")]
    [InlineData("noEnemies", "noEnemies1,noEnemies2,noEnemies0,noEnemies1", "noEnemies1")]
    [InlineData("pop1", "pop11,pop12,pop10,pop11", "pop10")]
    [InlineData("pop2", "pop21,pop22,pop20,pop21", "pop20")]
    [InlineData("pop3", "pop31,pop32,pop30,pop31", "pop30")]
    [InlineData("triple", "triple0,triple0,triple0,triple0", "triple0")]
    [InlineData("penalty", "penalty0,penalty0,penalty0,penalty0", "penalty0")]
    public void A_failed_show_moves_the_placement_to_its_next_unit(string placement, string loads, string fifthShow)
    {
        var world = new AdWorld(idsPerList: 3).Started();
        var firstLoads = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            Presses[placement](world.Rewarded);
            // Single holds because the log is emptied at the end of each round; it also proves
            // that one press shows one ad.
            var shown = world.Ads.CallsOf("ShowRewardedAd").Single();
            world.Ads.Calls.Clear();
            world.Ads.FailRewardedDisplay(shown);
            // The first load after the failure is the one that tells the new unit; later loads in
            // the same step do not matter here.
            firstLoads.Add(world.Ads.CallsOf("LoadRewardedAd").First());
            world.Ads.Calls.Clear();
        }

        Presses[placement](world.Rewarded);

        Assert.Equal(loads.Split(','), firstLoads);
        Assert.Equal([fifthShow], world.Ads.CallsOf("ShowRewardedAd"));
    }

    /// <summary>
    /// The index has moved to 1 after the failure, yet a ready freeGift1 does not make the answer
    /// true; a ready freeGift0 does.
    /// </summary>
    [Fact]
    public void The_free_gift_question_keeps_asking_about_the_first_unit_after_rotations()
    {
        var world = new AdWorld(idsPerList: 3).Started();
        world.Rewarded.PlayFreeGiftPressed();
        world.Ads.FailRewardedDisplay("freeGift0");
        world.Ads.Ready.Add("freeGift1");

        Assert.Equal(1, world.Rewarded.freeGiftIndex);
        Assert.False(world.Rewarded.CheckIfFreeGiftReady());
        world.Ads.Ready.Add("freeGift0");
        Assert.True(world.Rewarded.CheckIfFreeGiftReady());
    }

    [Fact]
    public void A_display_failure_settles_every_open_placement_as_not_earned()
    {
        var world = new AdWorld(idsPerList: 2).Started();
        // The revive is open as well when the free gift is pressed, so the one failure below has
        // two placements to settle, and both indexes go from 0 to 1.
        world.Rewarded.reviveWatched = true;
        world.Rewarded.PlayFreeGiftPressed();

        world.Ads.FailRewardedDisplay("revive0");

        Assert.Equal((1, 1), (world.Rewarded.reviveIndex, world.Rewarded.freeGiftIndex));
        Assert.False(world.Rewarded.reviveWatched || world.Rewarded.freeGiftWatched);
    }

    [Fact]
    public void An_ad_closed_before_its_reward_gives_up_the_open_placements_without_rotating()
    {
        var world = new AdWorld(idsPerList: 3).Started();
        world.Rewarded.OnReviveButtonPressed();

        world.Ads.Hide("revive0");
        world.Rewarded.PlayFreeGiftPressed();
        // Drops the loads made by closing and pressing, so that what is left comes from the
        // reward.
        world.Ads.Calls.Clear();
        world.Ads.Reward("freeGift0");

        // The revive was given up: the free gift's reward does not settle it (a granted revive reloads revive0).
        Assert.DoesNotContain("revive0", world.Ads.CallsOf("LoadRewardedAd"));
        Assert.Equal(0, world.Rewarded.reviveIndex);
        Assert.False(world.Rewarded.reviveWatched || world.Rewarded.freeGiftWatched);
    }

    /// <summary>
    /// The reward sets a static flag that outranks the unit's readiness: triple0 stays in Ready
    /// throughout, and the answer changes with the flag alone.
    /// </summary>
    [Fact]
    public void The_triple_is_never_ready_again_in_the_same_run()
    {
        var world = new AdWorld().Started();
        world.Ads.Ready.Add("triple0");
        Assert.True(world.Rewarded.CheckIfTripleReady());

        world.Rewarded.OnTripleButtonPressed();
        world.Ads.Reward("triple0");
        world.Ads.Calls.Clear();

        Assert.True(Rewarded.tripleRewardedThisSession);
        Assert.False(world.Rewarded.CheckIfTripleReady());
        // The log was cleared after the reward, so this load comes from the question itself: it
        // asks for the unit even while it answers no.
        Assert.Equal(["triple0"], world.Ads.CallsOf("LoadRewardedAd"));
        Rewarded.tripleRewardedThisSession = false;
        Assert.True(world.Rewarded.CheckIfTripleReady());
    }

    [Fact]
    public void Failed_loads_back_off_from_2_to_64_seconds_and_a_good_load_starts_again_at_2()
    {
        var world = new AdWorld().Started();
        var delays = new List<double?>();
        for (var i = 0; i < 8; i++)
        {
            world.Ads.FailRewardedLoad("revive0");
            delays.Add(world.SecondsUntil("LoadRewardedAd", "revive0"));
        }
        // A good load of another unit resets the wait for revive0, so the count of failures is
        // shared by the units and not kept for each.
        world.Ads.LoadRewardedOk("pop10");
        world.Ads.FailRewardedLoad("revive0");
        delays.Add(world.SecondsUntil("LoadRewardedAd", "revive0"));

        Assert.Equal([2, 4, 8, 16, 32, 64, 64, 64, 2], delays);
    }

    /// <summary>
    /// Keyed by the property's name, because the test below uses the same string to find the list
    /// by reflection, to pick the question that must answer no and to search the log.
    /// </summary>
    private static readonly Dictionary<string, Func<Rewarded, bool>> Questions = new()
    {
        [nameof(AdMediationInitializer.Rewarded_Revive)] = r => r.CheckIfReviveReady(),
        [nameof(AdMediationInitializer.Rewarded_Triple)] = r => r.CheckIfTripleReady(),
        [nameof(AdMediationInitializer.Rewarded_NoEnemies)] = r => r.CheckIfNoEnemyReady(),
        [nameof(AdMediationInitializer.Rewarded_UpgradePenalty)] = r => r.CheckIfUpgradePenaltyReady(),
        [nameof(AdMediationInitializer.Rewarded_FreeGift)] = r => r.CheckIfFreeGiftReady(),
        [nameof(AdMediationInitializer.Rewarded_PopGift1)] = r => r.CheckIfPop1GiftReady(),
        [nameof(AdMediationInitializer.Rewarded_PopGift2)] = r => r.CheckIfPop2GiftReady(),
        [nameof(AdMediationInitializer.Rewarded_PopGift3)] = r => r.CheckIfPop3GiftReady(),
    };

    /// <summary>
    /// The flag chooses between an empty list and null; both switch the placement off.
    /// </summary>
    [Theory]
    [InlineData(nameof(AdMediationInitializer.Rewarded_Revive), false)]
    [InlineData(nameof(AdMediationInitializer.Rewarded_Triple), true)]
    [InlineData(nameof(AdMediationInitializer.Rewarded_NoEnemies), false)]
    [InlineData(nameof(AdMediationInitializer.Rewarded_UpgradePenalty), true)]
    [InlineData(nameof(AdMediationInitializer.Rewarded_FreeGift), false)]
    [InlineData(nameof(AdMediationInitializer.Rewarded_PopGift1), true)]
    [InlineData(nameof(AdMediationInitializer.Rewarded_PopGift2), false)]
    [InlineData(nameof(AdMediationInitializer.Rewarded_PopGift3), true)]
    public void A_placement_without_unit_ids_is_off_and_says_so_once(string list, bool empty)
    {
        var world = new AdWorld().Started();
        // Unit 0 of each placement is ready, so a question that answers no does so because of the
        // missing list.
        world.Ads.Ready.UnionWith(["revive0", "triple0", "noEnemies0", "penalty0", "freeGift0", "pop10", "pop20", "pop30"]);
        typeof(AdMediationInitializer).GetProperty(list)!.SetValue(null, empty ? new List<string>() : null);

        // Two rounds, because a warning repeated at each use would show up in the second and fail
        // the single match at the end.
        for (var round = 0; round < 2; round++)
        {
            foreach (var (name, question) in Questions) Assert.Equal(name != list, question(world.Rewarded));
            foreach (var press in Presses.Values)
            {
                press(world.Rewarded);
                // Settles the placement just pressed. Left open, one of higher priority would take
                // the show of the next press.
                world.Ads.Reward("any");
            }
            world.Rewarded.ReloadAllAds();
            // Back at the menu, as after a finished run.
            Rewarded.tripleRewardedThisSession = false;
        }

        // Eight placements less the one switched off; Distinct removes the repeats of the second
        // round.
        Assert.Equal(7, world.Ads.CallsOf("ShowRewardedAd").Distinct().Count());
        Assert.Single(world.Sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(list, StringComparison.Ordinal));
        Assert.DoesNotContain(world.Sink.Entries, e => e.Level == LogLevel.Error);
    }
}
