/*
 * Plays the free gift's cycle in a GiftScene whose time service the test controls: the gift is
 * dated at the first start, counts down, falls due, is perhaps tripled by an ad, is collected, and
 * starts again. The tests set the service's time or make it fail, let the game ask, and then
 * compare the panel, the GiftScene.Gift component and the stored record. Most begin with
 * DueWithPanelOpen, which leaves a claimable gift on screen. Balances are compared with one taken
 * before the claim, so a gift lost or given twice shows up as a wrong sum.
 */
using System.Globalization;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Tests.CloudState;

namespace Deepclaw.Game.Tests.Gifts;

public sealed class FreeGiftTests
{
    private const int Day = 86400;

    /// <summary>
    /// The time left is cut down to whole seconds: at Day - 1.5 there are 1.5 seconds left and the
    /// panel reads 00:00:01. At Day - 0.5 it reads 00:00:00 and there is still nothing to claim.
    /// After 59.5 seconds 86340.5 remain, which is 23:59:00. In the last row one day, 2:03:04.5
    /// remain and the text shows the part below a day.
    /// </summary>
    [Theory]
    // seconds between gifts, seconds after the first start, the panel's message (read a few frames after the answer)
    [InlineData(Day, Day, "Claim Gift!")]
    [InlineData(Day, Day + 3600, "Claim Gift!")]
    [InlineData(Day, Day - 1.5, "GIFT IN 00:00:01")]
    [InlineData(Day, Day - 0.5, "GIFT IN 00:00:00")]
    [InlineData(Day, 59.5, "GIFT IN 23:59:00")]
    [InlineData(2 * Day, 2 * Day - (Day + 2 * 3600 + 3 * 60 + 4.5), "GIFT IN 02:03:04")]
    public void The_panel_counts_down_to_the_claimable_gift(int timeBetweenGifts, double secondsLater, string message)
    {
        using var scene = new GiftScene(new { TimeBetweenGifts = timeBetweenGifts }).AtMenu();
        scene.Game.Tap("GiftPanelButton");

        // The panel was opened at the start time, so the message must come from the answer to the
        // following poll and not from the one at opening.
        scene.Time.Now = GiftScene.Start.AddSeconds(secondsLater);
        scene.Poll();

        var claimable = message == "Claim Gift!";
        Assert.Equal(message, scene.Game.Text("FreeGift.bodyText"));
        Assert.Equal(claimable ? GiftScene.Gift.giftValue.ToString(CultureInfo.CurrentCulture) : "", scene.Game.Text("FreeGift.coinsText"));
        Assert.Equal(claimable, scene.Game.IsActive("claimButton"));
    }

    /// <summary>
    /// The four forms are a bare time, one in quotes, one between backslashes, and one with both.
    /// All must be read as the same moment, so each gives the same countdown after 59.5 seconds.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T12:00:00")]
    [InlineData("\"2026-03-01T12:00:00\"")]
    [InlineData("\\2026-03-01T12:00:00\\")]
    [InlineData("\\\"2026-03-01T12:00:00\\\"")]
    public void A_stored_gift_time_is_read_without_its_quotes_and_backslashes(string stored)
    {
        using var scene = new GiftScene(new { LastGiftTime = stored }).AtMenu();
        scene.Game.Tap("GiftPanelButton");

        scene.Time.Now = GiftScene.Start.AddSeconds(59.5);
        scene.Poll();

        Assert.Equal("GIFT IN 23:59:00", scene.Game.Text("FreeGift.bodyText"));
        // The record may still hold the surrounding characters, so they are trimmed here before
        // parsing.
        Assert.Equal(GiftScene.Start, DateTime.Parse(GiftScene.Record.LastGiftTime!.Trim('\\', '"'), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_later_launch_writes_nothing_for_the_gift_it_already_holds()
    {
        using var scene = new GiftScene().AtMenu();
        // Taken before the relaunch to be compared with the cloud document afterwards. The clock
        // is moved on by 600 seconds in between, so a launch that dated the gift again would store
        // a different time.
        var stored = scene.Game.Services.Cloud.ReadDocument("GameData/" + CloudSaveSystem.UserID)!["LastGiftTime"];
        scene.Time.Now = GiftScene.Start.AddSeconds(600);

        scene.Restart();
        scene.AtMenu();

        Assert.Equal(0, scene.Game.LogCount("Transaction Marked"));
        Assert.Equal(stored, scene.Game.Services.Cloud.ReadDocument("GameData/" + CloudSaveSystem.UserID)!["LastGiftTime"]);
        Assert.Equal(GiftScene.Start, DateTime.Parse(GiftScene.Record.LastGiftTime!.Trim('\\', '"'), CultureInfo.InvariantCulture));
        // The next gift's value is drawn as before.
        Assert.InRange(GiftScene.Gift.giftValue, 45, 55);
    }

    [Fact]
    public void A_gift_that_falls_due_while_the_panel_is_closed_is_claimable_once_the_panel_is_open()
    {
        using var scene = new GiftScene().AtMenu();
        scene.Time.Now = GiftScene.Start.AddSeconds(Day);
        Resume(scene);
        scene.Poll();
        // The gift is due by the service's clock and the game has been resumed, yet it stays
        // uncollectable until the panel is opened.
        Assert.False(GiftScene.Gift.canCollect);

        scene.OpenPanel();

        Assert.True(GiftScene.Gift.canCollect);
        Assert.Equal("Claim Gift!", scene.Game.Text("FreeGift.bodyText"));
    }

    [Fact]
    public void Collecting_adds_the_gift_and_starts_the_next_countdown_from_the_service_time()
    {
        using var scene = DueWithPanelOpen(new GiftScene());
        var value = GiftScene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        // Seven seconds past the due time, so the stored time can be told apart: it must be the
        // moment of collection, not the moment the gift fell due.
        var collectedAt = GiftScene.Start.AddSeconds(Day + 7);
        scene.Time.Now = collectedAt;

        scene.Claim();
        // Half a second into the new cycle 86399.5 seconds remain, which the panel shows as
        // 23:59:59.
        scene.Time.Now = collectedAt.AddSeconds(0.5);
        scene.OpenPanel();

        Assert.Equal(coins + value, GiftScene.Record.TotalCurrency);
        Assert.Equal(collectedAt, DateTime.Parse(GiftScene.Record.LastGiftTime!.Trim('\\', '"'), CultureInfo.InvariantCulture));
        Assert.Equal("GIFT IN 23:59:59", scene.Game.Text("FreeGift.bodyText"));
        Assert.InRange(GiftScene.Gift.giftValue, 45, 55);
    }

    [Fact]
    public void The_gift_can_be_tripled_once_per_cycle()
    {
        using var scene = DueWithPanelOpen(new GiftScene().WithAds());
        var value = GiftScene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        Assert.True(scene.Game.IsActive("FreeGift.adButton"));

        scene.Game.Tap("FreeGift.adButton");
        scene.WatchAd();
        scene.Poll();
        // A gift of 50 becomes 150, and the ad button goes away so that it cannot become 450.
        Assert.Equal(3 * value, GiftScene.Gift.giftValue);
        Assert.False(scene.Game.IsActive("FreeGift.adButton"));

        scene.Claim();
        Assert.Equal(coins + 3 * value, GiftScene.Record.TotalCurrency);
        // The next gift is drawn afresh, not the tripled one again.
        Assert.InRange(GiftScene.Gift.giftValue, 45, 55);

        // A full day after the collection the next gift is due, and the offer to triple must be
        // back with it.
        scene.Time.Now = scene.Time.Now.AddSeconds(Day);
        scene.OpenPanel();
        Assert.True(scene.Game.IsActive("FreeGift.adButton"));
    }

    [Fact]
    public void The_triple_offer_and_the_menu_badge_follow_the_gift_ad_once_it_loads()
    {
        using var scene = new GiftScene();
        // Set before the scene reaches the menu, so that no ad can have loaded by the time the
        // gift is due.
        scene.Game.Services.Outside.Ads.Fill = false;
        DueWithPanelOpen(scene);
        // The gift itself does not depend on an ad: it can be claimed while the triple offer and
        // the menu's button stay hidden.
        Assert.True(scene.Game.IsActive("claimButton"));
        Assert.False(scene.Game.IsActive("FreeGift.adButton"));
        Assert.False(scene.Game.IsActive("giftButton"));

        scene.Game.Services.Outside.Ads.Fill = true;
        scene.Game.RunUntil(() => Rewarded.Instance!.CheckIfFreeGiftReady(), 60, "the gift's ad");
        // Without a new time answer: the buttons look at the ad again within a second.
        scene.Game.RunFor(1.2);

        Assert.True(scene.Game.IsActive("FreeGift.adButton"));
        Assert.True(scene.Game.IsActive("giftButton"));
    }

    /// <summary>
    /// The ways the time service can fail: it cannot be reached, it answers with an error status,
    /// or it answers with something that is no time.
    /// </summary>
    public enum TimeFault { Unreachable, ErrorStatus, NotATime }

    [Theory]
    [InlineData(TimeFault.Unreachable)]
    [InlineData(TimeFault.ErrorStatus)]
    [InlineData(TimeFault.NotATime)]
    public void A_failing_time_service_while_polling_shows_the_error_and_nothing_to_claim(TimeFault fault)
    {
        using var scene = DueWithPanelOpen(new GiftScene().WithAds());
        Assert.True(scene.Game.IsActive("claimButton"));
        Assert.True(scene.Game.IsActive("FreeGift.adButton"));

        switch (fault)
        {
            case TimeFault.Unreachable: scene.Time.Down(); break;
            case TimeFault.ErrorStatus: scene.Time.Error(); break;
            case TimeFault.NotATime: scene.Time.NotATime(); break;
        }
        // A gift already on offer must be withdrawn by the failed answer, along with its coin text
        // and its ad button, since without a time it cannot be known to be due.
        scene.Poll();

        Assert.Equal("Error fetching time!", scene.Game.Text("FreeGift.bodyText"));
        Assert.Equal("", scene.Game.Text("FreeGift.coinsText"));
        Assert.False(GiftScene.Gift.canCollect);
        Assert.False(scene.Game.IsActive("claimButton"));
        Assert.False(scene.Game.IsActive("FreeGift.adButton"));

        // The failure must not use up the gift: one good answer makes it claimable again.
        scene.Time.Up();
        scene.Poll();
        Assert.Equal("Claim Gift!", scene.Game.Text("FreeGift.bodyText"));
    }

    /// <summary>
    /// Collecting needs a time to store, so without one nothing may change: balance, stored time
    /// and next gift time are compared together. The second claim, with the service back, then adds
    /// the value once.
    /// </summary>
    [Fact]
    public void A_collection_that_gets_no_time_stores_nothing_and_the_gift_stays_claimable()
    {
        using var scene = DueWithPanelOpen(new GiftScene());
        var value = GiftScene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        var stored = GiftScene.Record.LastGiftTime;
        var next = GiftScene.Gift.nextGiftTime;

        scene.Time.Down();
        scene.Claim();
        Assert.Equal((coins, stored, next), (GiftScene.Record.TotalCurrency, GiftScene.Record.LastGiftTime, GiftScene.Gift.nextGiftTime));

        scene.Time.Up();
        scene.OpenPanel();
        scene.Claim();
        Assert.Equal(coins + value, GiftScene.Record.TotalCurrency);
    }

    /// <summary>
    /// The tripled value has to outlast the failed collection while the ad offer stays spent. With
    /// a gift of 50 the panel comes back with 150 and no ad button, and the claim adds 150.
    /// </summary>
    [Fact]
    public void A_tripled_gift_whose_collection_gets_no_time_is_not_tripled_again()
    {
        using var scene = DueWithPanelOpen(new GiftScene().WithAds());
        var value = GiftScene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        scene.Game.Tap("FreeGift.adButton");
        scene.WatchAd();

        scene.Time.Down();
        scene.Claim();
        scene.Time.Up();
        scene.OpenPanel();

        Assert.Equal(3 * value, GiftScene.Gift.giftValue);
        Assert.True(scene.Game.IsActive("claimButton"));
        Assert.False(scene.Game.IsActive("FreeGift.adButton"));
        scene.Claim();
        Assert.Equal(coins + 3 * value, GiftScene.Record.TotalCurrency);
    }

    [Fact]
    public void A_collection_whose_write_fails_keeps_the_gift_and_stores_it_when_the_store_is_back()
    {
        using var scene = DueWithPanelOpen(new GiftScene());
        scene.Game.ExpectError("Transaction Failed.", "CloudSaveSystem: The cloud database is unavailable.");
        var value = GiftScene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        var next = GiftScene.Gift.nextGiftTime;

        scene.Game.Services.Cloud.Faults.DatabaseDown = true;
        scene.Game.Tap("claimButton");
        scene.Game.RunFor(4);
        // The panel is opened again during the outage to show that the waiting collection keeps
        // the claim button hidden even though nextGiftTime still lies in the past.
        scene.OpenPanel();

        // Not stored yet: the balance shows the coins as pending, and the gift cannot be collected twice.
        Assert.Equal(next, GiftScene.Gift.nextGiftTime);
        Assert.False(scene.Game.IsActive("claimButton"));
        Assert.Equal((coins + value).ToString(CultureInfo.CurrentCulture), scene.Game.Text("totalCurrency"));
        Assert.True(scene.Game.IsActive("syncingMark"));

        scene.Game.Services.Cloud.Faults.DatabaseDown = false;
        // nextGiftTime moves only when the collection has been stored, which makes it the signal
        // to wait for.
        scene.Game.RunUntil(() => GiftScene.Gift.nextGiftTime != next, 60, "the gift to be stored");
        scene.Settle();
        Assert.Equal(coins + value, GiftScene.Record.TotalCurrency);
        Assert.False(scene.Game.IsActive("syncingMark"));
    }

    [Fact]
    public void Collecting_again_while_a_collection_waits_for_the_time_adds_the_gift_once()
    {
        using var scene = DueWithPanelOpen(new GiftScene());
        var value = GiftScene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;

        // Holding the answer keeps the first collection waiting, so the second call arrives while
        // it is still open. Both are made directly on the component, because the claim button
        // might not take a second tap.
        scene.Time.Hold();
        scene.OnMainThread(() =>
        {
            GiftScene.Gift.CollectGift();
            GiftScene.Gift.CollectGift();
        });
        scene.Time.Release();
        scene.Game.RunUntil(() => GiftScene.Record.TotalCurrency != coins, what: "the collection");
        // The wait above ends at the first change of balance; settling gives a second addition
        // time to appear before the sum is checked.
        scene.Settle();

        Assert.Equal(coins + value, GiftScene.Record.TotalCurrency);
    }

    [Fact]
    public void A_first_start_without_time_dates_the_gift_from_the_next_time_answer()
    {
        // The service is down before the game starts, so the first start cannot date the gift and
        // nextGiftTime stays null.
        using var scene = new GiftScene(beforeStart: time => time.Down()).Consented();
        scene.Game.RunToMenu();
        scene.OpenPanel();
        Assert.Equal("Error fetching time!", scene.Game.Text("FreeGift.bodyText"));
        Assert.Null(GiftScene.Gift.nextGiftTime);

        // 100 seconds after the scene's start time, so the two possible dates differ: counted from
        // the first answer the panel reads 23:59:59 half a second later, counted from the start it
        // would read 23:58:19.
        var firstAnswer = GiftScene.Start.AddSeconds(100);
        scene.Time.Now = firstAnswer;
        scene.Time.Up();
        scene.Poll();
        scene.Settle();
        scene.Time.Now = firstAnswer.AddSeconds(0.5);
        scene.Poll();

        Assert.Equal("GIFT IN 23:59:59", scene.Game.Text("FreeGift.bodyText"));
        // Only the first answer dates the gift; later ones leave the stored time alone.
        scene.Settle();
        Assert.Equal(firstAnswer, DateTime.Parse(GiftScene.Record.LastGiftTime!.Trim('\\', '"'), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_slow_time_answer_is_waited_for_and_not_taken_for_an_error()
    {
        using var scene = new GiftScene().AtMenu();
        // Opening and closing the panel once leaves a countdown in place, so the held request
        // below has a text to keep on showing.
        scene.OpenPanel();
        scene.OnMainThread(GiftScene.Gift.CloseGiftPanel);
        scene.Time.Now = GiftScene.Start.AddSeconds(59.5);
        // The rise above this count marks the frame that sent the request, before its answer is
        // let through.
        var requests = scene.Time.Requests;
        scene.Time.Hold();

        // Frames wait for a request under way before they run, so the state is read in the frame that asked.
        scene.Game.Tap("GiftPanelButton");
        scene.Game.RunUntil(() => scene.Time.Requests > requests, 1, "the time request");
        Assert.StartsWith("GIFT IN ", scene.Game.Text("FreeGift.bodyText"), StringComparison.Ordinal);

        scene.Time.Release();
        scene.Game.RunUntil(() => scene.Game.Text("FreeGift.bodyText") == "GIFT IN 23:59:00", 5, "the answer on the panel");
    }

    [Fact]
    public void A_stored_gift_time_that_cannot_be_read_offers_nothing_to_claim()
    {
        using var scene = new GiftScene(new { LastGiftTime = "not a time" }).Consented();
        scene.Game.ExpectError("Free gift: cannot read the gift time");
        scene.Game.RunToMenu();
        scene.Game.RunFor(3);
        // Two days on, a readable gift time would long be due, so the missing claim button comes
        // from the unreadable one alone.
        scene.Time.Now = GiftScene.Start.AddSeconds(2 * Day);

        scene.OpenPanel();

        Assert.Equal("Error fetching time!", scene.Game.Text("FreeGift.bodyText"));
        Assert.False(GiftScene.Gift.canCollect);
        Assert.False(scene.Game.IsActive("claimButton"));
    }

    [Fact]
    public void A_collection_that_cannot_be_written_on_the_device_says_so_and_the_gift_stays_claimable()
    {
        // The collection is journaled on the device before it goes to the cloud. When that first
        // write fails, the player is told and nothing may be left pending, or the gift could be
        // added later and claimed again as well.
        using var scene = DueWithPanelOpen(new GiftScene());
        scene.Game.ExpectError("could not be journaled");
        var value = GiftScene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        // The journal is written through a temporary file beside it; a folder in its place fails the write.
        var blocker = Directory.CreateDirectory(Path.Combine(scene.Game.DataFolder, ChangeJournal.FileName + ".tmp"));

        scene.Claim();
        Assert.Equal(EarnedChanges.NotSavedText, scene.Game.Text("storeMessage"));
        Assert.Equal((coins, 0), (GiftScene.Record.TotalCurrency, EarnedChanges.Instance!.PendingCoins));

        blocker.Delete();
        scene.OpenPanel();
        scene.Claim();
        Assert.Equal(coins + value, GiftScene.Record.TotalCurrency);
    }

    [Fact]
    public void A_collection_the_store_refuses_by_its_rules_adds_nothing_and_the_gift_stays_claimable()
    {
        using var scene = DueWithPanelOpen(new GiftScene());
        scene.Game.ExpectError("Transaction Failed.", "CloudSaveSystem: " + RefusingStore.Refusal);
        // The install's attribution is written once consent is given; only the collection is to meet the rule.
        scene.Game.RunUntil(() => GiftScene.Record.AdNetwork?.Contains("organic", StringComparison.Ordinal) == true, 30, "the install's attribution");
        scene.Settle();
        var coins = GiftScene.Record.TotalCurrency;
        var stored = GiftScene.Record.LastGiftTime;
        var next = GiftScene.Gift.nextGiftTime;
        // Wraps the store in use, and is put in place only after the setup writes have gone
        // through, so that the refusal counted belongs to the collection.
        var store = new RefusingStore(CloudSaveSystem.Instance!.db!);
        CloudSaveSystem.Instance.db = store;

        scene.Game.Tap("claimButton");
        scene.Game.RunUntil(() => store.Refused > 0, 10, "the refusal");
        scene.Settle();

        Assert.Equal((coins, stored, next), (GiftScene.Record.TotalCurrency, GiftScene.Record.LastGiftTime, GiftScene.Gift.nextGiftTime));
        scene.OpenPanel();
        Assert.True(scene.Game.IsActive("claimButton"));
        // A refusal is final, unlike an outage: settling and opening the panel again must not send
        // the same collection a second time.
        Assert.Equal(1, store.Refused);
    }

    [Fact]
    public void A_collection_still_waiting_at_the_next_launch_is_the_last_gift_and_is_not_given_again()
    {
        using var scene = DueWithPanelOpen(new GiftScene());
        scene.Game.ExpectError("Transaction Failed.", "CloudSaveSystem: The cloud database is unavailable.");
        var value = GiftScene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        var collectedAt = GiftScene.Start.AddSeconds(Day + 7);
        scene.Time.Now = collectedAt;
        scene.Game.Services.Cloud.Faults.DatabaseDown = true;
        scene.Game.Tap("claimButton");
        // The relaunch may come only after the collection is in the journal, since that is what
        // the next launch has to find.
        scene.Game.RunUntil(() => EarnedChanges.Instance!.HasPending, 10, "the journaled collection");
        scene.Game.RunFor(2);

        scene.Restart();
        scene.AtMenu();
        // The countdown must run from the waiting collection: 59.5 seconds after it the panel
        // reads 23:59:00. Counted from the gift before it, the gift would be due and could be
        // claimed twice.
        scene.Time.Now = collectedAt.AddSeconds(59.5);
        scene.OpenPanel();

        Assert.Equal("GIFT IN 23:59:00", scene.Game.Text("FreeGift.bodyText"));
        Assert.False(scene.Game.IsActive("claimButton"));
        Assert.Equal(coins + value, GiftScene.Record.TotalCurrency);
        Assert.Equal(collectedAt, DateTime.Parse(GiftScene.Record.LastGiftTime!.Trim('\\', '"'), CultureInfo.InvariantCulture));
    }

    public enum Watch { PanelShut, PanelOpen, Resumed }

    /// <summary>
    /// With the panel shut nothing is asked in a minute, and a resume asks once. An open panel asks
    /// at once and then at 30 and 60 seconds, which makes 1 request within 25 seconds, 2 within 50
    /// and 3 within 65.
    /// </summary>
    [Theory]
    // what the player does, seconds watched, time requests in that time
    [InlineData(Watch.PanelShut, 60, 0)]
    [InlineData(Watch.PanelOpen, 25, 1)]
    [InlineData(Watch.PanelOpen, 50, 2)]
    [InlineData(Watch.PanelOpen, 65, 3)]
    [InlineData(Watch.Resumed, 60, 1)]
    public void The_time_service_is_asked_when_the_panel_opens_and_every_30_seconds_while_it_is_shown(Watch watch, double seconds, int requests)
    {
        using var scene = new GiftScene().AtMenu();
        // Lets the requests of the launch pass before the count is taken, so they are not mistaken
        // for the panel's.
        scene.Game.RunFor(5);
        var before = scene.Time.Requests;

        if (watch == Watch.PanelOpen) scene.Game.Tap("GiftPanelButton");
        if (watch == Watch.Resumed) Resume(scene);
        scene.Game.RunFor(seconds);

        Assert.Equal(requests, scene.Time.Requests - before);
    }

    [Fact]
    public void Between_answers_the_countdown_runs_on_by_real_time_even_while_the_game_is_frozen()
    {
        using var scene = new GiftScene().AtMenu();
        scene.Time.Now = GiftScene.Start.AddSeconds(Day - 10.5);
        scene.Game.Tap("GiftPanelButton");
        scene.Game.RunFrames(3);
        var requests = scene.Time.Requests;
        // Set back a whole day after the answer has arrived: any further answer would throw the
        // countdown far back, so the 5 seconds shown below can only come from the game's own
        // counting.
        scene.Time.Now = GiftScene.Start;

        scene.Game.World.Time.TimeScale = 0f;
        // Of the 10.5 seconds left about 5.5 remain after this, and the later 5.5 bring the gift
        // due. Both waits together stay below the 30 seconds between requests, so the request
        // count must not change.
        scene.Game.RunFor(5);
        Assert.Equal("GIFT IN 00:00:05", scene.Game.Text("FreeGift.bodyText"));
        Assert.False(scene.Game.IsActive("claimButton"));

        scene.Game.RunFor(5.5);
        Assert.Equal("Claim Gift!", scene.Game.Text("FreeGift.bodyText"));
        Assert.True(scene.Game.IsActive("claimButton"));
        Assert.Equal(requests, scene.Time.Requests);
    }

    [Fact]
    public void A_claim_is_decided_on_a_fresh_answer_not_on_the_countdown()
    {
        using var scene = new GiftScene().AtMenu();
        scene.Time.Now = GiftScene.Start.AddSeconds(Day - 1.5);
        scene.Game.Tap("GiftPanelButton");
        // The service said 1.5 seconds were left, so two seconds later the game's own countdown
        // offers the claim without a new answer.
        scene.Game.RunFor(2);
        Assert.True(scene.Game.IsActive("claimButton"));
        var coins = GiftScene.Record.TotalCurrency;
        var stored = GiftScene.Record.LastGiftTime;
        var requests = scene.Time.Requests;

        // The countdown ran faster than the service's clock: the service has the last word.
        scene.Time.Now = GiftScene.Start.AddSeconds(Day - 100);
        scene.Claim();

        // The claim makes one request of its own, and its answer, 100 seconds too early, stops the
        // collection before anything is stored.
        Assert.Equal(requests + 1, scene.Time.Requests);
        Assert.Equal((coins, stored), (GiftScene.Record.TotalCurrency, GiftScene.Record.LastGiftTime));
        scene.Game.Tap("GiftPanelButton");
        scene.Game.RunFrames(3);
        // About 100 seconds are left, or 1:40; the seconds are left out of the comparison because
        // they depend on how much time has passed since the answer.
        Assert.StartsWith("GIFT IN 00:01:", scene.Game.Text("FreeGift.bodyText"), StringComparison.Ordinal);
        Assert.False(scene.Game.IsActive("claimButton"));

        // Once the service says it is due, the gift is collected as usual.
        var value = GiftScene.Gift.giftValue;
        scene.Time.Now = GiftScene.Start.AddSeconds(Day);
        scene.Poll();
        scene.Claim();
        Assert.Equal(coins + value, GiftScene.Record.TotalCurrency);
    }

    /// <summary>
    /// Plays the game being put in the background and brought back, which makes it ask for the
    /// time.
    /// </summary>
    private static void Resume(GiftScene scene)
    {
        scene.Game.World.SendApplicationPause(true);
        // The game runs on for a moment behind a pause; the time is asked for when it ends.
        scene.Game.RunFrames(3);
        scene.Game.World.SendApplicationPause(false);
    }

    /// <summary>The first gift due, its panel open and polled.</summary>
    private static GiftScene DueWithPanelOpen(GiftScene scene)
    {
        scene.AtMenu();
        // The menu is reached at the start time so the gift is dated from there; only then does
        // the clock jump a day, which makes the gift exactly due when the panel opens. Moving the
        // clock first would date the gift a day later and leave nothing to claim.
        scene.Time.Now = GiftScene.Start.AddSeconds(Day);
        scene.OpenPanel();
        // Hands back the same scene, so a test can create and prepare it in one using declaration.
        return scene;
    }
}
