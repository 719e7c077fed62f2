using System.Globalization;

namespace Deepclaw.Game.Tests.Gifts;

public sealed class FreeGiftTests
{
    private const int Day = 86400;

    [Theory]
    // seconds between gifts, seconds after the first start, the panel's message
    [InlineData(Day, Day, "Claim Gift!")]
    [InlineData(Day, Day + 3600, "Claim Gift!")]
    [InlineData(Day, Day - 1, "GIFT IN 00:00:01")]
    [InlineData(Day, Day - 0.5, "GIFT IN 00:00:00")]
    [InlineData(Day, 60, "GIFT IN 23:59:00")]
    [InlineData(2 * Day, 2 * Day - (Day + 2 * 3600 + 3 * 60 + 4), "GIFT IN 02:03:04")]
    public void The_panel_counts_down_to_the_claimable_gift(int timeBetweenGifts, double secondsLater, string message)
    {
        using var scene = new GiftScene(new { TimeBetweenGifts = timeBetweenGifts }).AtMenu();
        scene.Game.Tap("GiftPanelButton");

        scene.Time.Now = GiftScene.Start.AddSeconds(secondsLater);
        scene.Poll();

        var claimable = message == "Claim Gift!";
        Assert.Equal(message, scene.Game.Text("FreeGift.bodyText"));
        Assert.Equal(claimable ? scene.Gift.giftValue.ToString(CultureInfo.CurrentCulture) : "", scene.Game.Text("FreeGift.coinsText"));
        Assert.Equal(claimable, scene.Game.IsActive("claimButton"));
    }

    [Theory]
    [InlineData("2026-03-01T12:00:00")]
    [InlineData("\"2026-03-01T12:00:00\"")]
    [InlineData("\\2026-03-01T12:00:00\\")]
    [InlineData("\\\"2026-03-01T12:00:00\\\"")]
    public void A_stored_gift_time_is_read_without_its_quotes_and_backslashes(string stored)
    {
        using var scene = new GiftScene(new { LastGiftTime = stored }).AtMenu();
        scene.Game.Tap("GiftPanelButton");

        scene.Time.Now = GiftScene.Start.AddSeconds(60);
        scene.Poll();

        Assert.Equal("GIFT IN 23:59:00", scene.Game.Text("FreeGift.bodyText"));
        Assert.Equal(GiftScene.Start, DateTime.Parse(GiftScene.Record.LastGiftTime!.Trim('\\', '"'), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_gift_that_falls_due_while_the_panel_is_closed_is_claimable_once_the_panel_is_open()
    {
        using var scene = new GiftScene().AtMenu();
        scene.Time.Now = GiftScene.Start.AddSeconds(Day);
        scene.Poll();
        Assert.False(scene.Gift.canCollect);

        scene.Game.Tap("GiftPanelButton");
        scene.Poll();

        Assert.True(scene.Gift.canCollect);
        Assert.Equal("Claim Gift!", scene.Game.Text("FreeGift.bodyText"));
    }

    [Fact]
    public void Collecting_adds_the_gift_and_starts_the_next_countdown_from_the_service_time()
    {
        using var scene = DueWithPanelOpen(new GiftScene());
        var value = scene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        var collectedAt = GiftScene.Start.AddSeconds(Day + 7);
        scene.Time.Now = collectedAt;

        scene.Game.Tap("claimButton");
        scene.Settle();
        scene.Time.Now = collectedAt.AddSeconds(1);
        scene.Game.Tap("GiftPanelButton");
        scene.Poll();

        Assert.Equal(coins + value, GiftScene.Record.TotalCurrency);
        Assert.Equal(collectedAt, DateTime.Parse(GiftScene.Record.LastGiftTime!.Trim('\\', '"'), CultureInfo.InvariantCulture));
        Assert.Equal("GIFT IN 23:59:59", scene.Game.Text("FreeGift.bodyText"));
        Assert.InRange(scene.Gift.giftValue, 45, 55);
    }

    [Fact]
    public void The_gift_can_be_tripled_once_per_cycle()
    {
        using var scene = DueWithPanelOpen(new GiftScene().WithAds());
        var value = scene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        Assert.True(scene.Game.IsActive("FreeGift.adButton"));

        scene.Game.Tap("FreeGift.adButton");
        scene.WatchAd();
        scene.Poll();
        Assert.Equal(3 * value, scene.Gift.giftValue);
        Assert.False(scene.Game.IsActive("FreeGift.adButton"));

        scene.Game.Tap("claimButton");
        scene.Settle();
        Assert.Equal(coins + 3 * value, GiftScene.Record.TotalCurrency);

        scene.Time.Now = scene.Time.Now.AddSeconds(Day);
        scene.Game.Tap("GiftPanelButton");
        scene.Poll();
        Assert.True(scene.Game.IsActive("FreeGift.adButton"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_time_service_while_polling_shows_the_error_and_nothing_to_claim(bool errorStatus)
    {
        using var scene = DueWithPanelOpen(new GiftScene().WithAds());
        Assert.True(scene.Game.IsActive("claimButton"));
        Assert.True(scene.Game.IsActive("FreeGift.adButton"));

        if (errorStatus) scene.Time.Error(); else scene.Time.Down();
        scene.Poll();

        Assert.Equal("Error fetching time!", scene.Game.Text("FreeGift.bodyText"));
        Assert.Equal("", scene.Game.Text("FreeGift.coinsText"));
        Assert.False(scene.Gift.canCollect);
        Assert.False(scene.Game.IsActive("claimButton"));
        Assert.False(scene.Game.IsActive("FreeGift.adButton"));

        scene.Time.Up();
        scene.Poll();
        Assert.Equal("Claim Gift!", scene.Game.Text("FreeGift.bodyText"));
    }

    [Fact]
    public void A_collection_that_gets_no_time_stores_nothing_and_the_gift_stays_claimable()
    {
        using var scene = DueWithPanelOpen(new GiftScene());
        var value = scene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        var stored = GiftScene.Record.LastGiftTime;
        var next = scene.Gift.nextGiftTime;

        scene.Time.Down();
        scene.Game.Tap("claimButton");
        scene.Poll();
        scene.Settle();
        Assert.Equal((coins, stored, next), (GiftScene.Record.TotalCurrency, GiftScene.Record.LastGiftTime, scene.Gift.nextGiftTime));

        scene.Time.Up();
        scene.Game.Tap("GiftPanelButton");
        scene.Poll();
        scene.Game.Tap("claimButton");
        scene.Settle();
        Assert.Equal(coins + value, GiftScene.Record.TotalCurrency);
    }

    [Fact]
    public void A_tripled_gift_whose_collection_gets_no_time_is_not_tripled_again()
    {
        using var scene = DueWithPanelOpen(new GiftScene().WithAds());
        var value = scene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        scene.Game.Tap("FreeGift.adButton");
        scene.WatchAd();

        scene.Time.Down();
        scene.Game.Tap("claimButton");
        scene.Poll();
        scene.Time.Up();
        scene.Game.Tap("GiftPanelButton");
        scene.Poll();

        Assert.Equal(3 * value, scene.Gift.giftValue);
        Assert.True(scene.Game.IsActive("claimButton"));
        Assert.False(scene.Game.IsActive("FreeGift.adButton"));
        scene.Game.Tap("claimButton");
        scene.Settle();
        Assert.Equal(coins + 3 * value, GiftScene.Record.TotalCurrency);
    }

    [Fact]
    public void A_collection_whose_write_fails_keeps_the_gift_and_stores_it_when_the_store_is_back()
    {
        using var scene = DueWithPanelOpen(new GiftScene());
        var value = scene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;
        var next = scene.Gift.nextGiftTime;

        scene.Game.Services.Cloud.Faults.DatabaseDown = true;
        scene.Game.Tap("claimButton");
        scene.Game.RunFor(4);
        scene.Game.Tap("GiftPanelButton");
        scene.Poll();

        // Not stored yet: the balance shows the coins as pending, and the gift cannot be collected twice.
        Assert.Equal(next, scene.Gift.nextGiftTime);
        Assert.False(scene.Game.IsActive("claimButton"));
        Assert.Equal((coins + value).ToString(CultureInfo.CurrentCulture), scene.Game.Text("totalCurrency"));
        Assert.True(scene.Game.IsActive("syncingMark"));

        scene.Game.Services.Cloud.Faults.DatabaseDown = false;
        scene.Game.RunUntil(() => scene.Gift.nextGiftTime != next, 60, "the gift to be stored");
        scene.Settle();
        Assert.Equal(coins + value, GiftScene.Record.TotalCurrency);
        Assert.False(scene.Game.IsActive("syncingMark"));
    }

    [Fact]
    public void Collecting_again_while_a_collection_waits_for_the_time_adds_the_gift_once()
    {
        using var scene = DueWithPanelOpen(new GiftScene());
        var value = scene.Gift.giftValue;
        var coins = GiftScene.Record.TotalCurrency;

        scene.Time.Hold();
        scene.OnMainThread(() =>
        {
            scene.Gift.CollectGift();
            scene.Gift.CollectGift();
        });
        scene.Time.Release();
        scene.Game.RunUntil(() => GiftScene.Record.TotalCurrency != coins, what: "the collection");
        scene.Settle();

        Assert.Equal(coins + value, GiftScene.Record.TotalCurrency);
    }

    [Fact]
    public void A_first_start_without_time_dates_the_gift_from_the_next_time_answer()
    {
        using var scene = new GiftScene(beforeStart: time => time.Down()).Consented();
        scene.Game.RunToMenu();
        scene.Game.Tap("GiftPanelButton");
        scene.Poll();
        Assert.Equal("Error fetching time!", scene.Game.Text("FreeGift.bodyText"));
        Assert.Null(scene.Gift.nextGiftTime);

        var firstAnswer = GiftScene.Start.AddSeconds(100);
        scene.Time.Now = firstAnswer;
        scene.Time.Up();
        scene.Poll();
        scene.Settle();
        scene.Time.Now = firstAnswer.AddSeconds(1);
        scene.Poll();

        Assert.Equal(firstAnswer, DateTime.Parse(GiftScene.Record.LastGiftTime!.Trim('\\', '"'), CultureInfo.InvariantCulture));
        Assert.Equal("GIFT IN 23:59:59", scene.Game.Text("FreeGift.bodyText"));
    }

    /// <summary>The first gift due, its panel open and polled.</summary>
    private static GiftScene DueWithPanelOpen(GiftScene scene)
    {
        scene.AtMenu();
        scene.Time.Now = GiftScene.Start.AddSeconds(Day);
        scene.Game.Tap("GiftPanelButton");
        scene.Poll();
        return scene;
    }
}
