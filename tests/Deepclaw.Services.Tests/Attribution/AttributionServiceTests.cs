/*
 * Checks the embedded attribution service: handles per API key, an event log of JSON lines in a
 * data folder, delayed attribution answers and the recording of ad impressions. Tests act through
 * a handle and then read the log back with Lines, or run frames until an answer arrives. The
 * service and the ad network share one world, so the same frames drive both. The clock is fixed,
 * which makes logged times exact.
 */
using Deepclaw.Services.Ads;
using Deepclaw.Services.Attribution;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Tests.Attribution;

public sealed class AttributionServiceTests : IDisposable
{
    private const string ApiKey = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";
    /// <summary>
    /// The 125 milliseconds are there to show that the log keeps fractions of a second.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 7, 4, 9, 30, 0, 125, TimeSpan.Zero);

    private readonly TempFolder folder = new();
    private readonly ServiceWorld game = new();
    private readonly HouseAdNetwork ads;
    private readonly EmbeddedAttributionService attribution;

    public AttributionServiceTests()
    {
        ads = new HouseAdNetwork(game.World, new HouseAdSettings { LoadLatency = 0.1 });
        attribution = new EmbeddedAttributionService(game.World, ads, folder.Path, new FixedTimeProvider(Now));
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Reads the log as it stands on disk; a log that was never written counts as empty. Date
    /// parsing is off because Json.NET would otherwise turn the time into a date, and the text
    /// compared would no longer be the text in the file.
    /// </summary>
    private List<JObject> Lines()
    {
        var path = folder.File(AttributionEventLog.FileName);
        if (!File.Exists(path)) return [];
        return [.. File.ReadAllLines(path).Select(static line =>
        {
            using var reader = new JsonTextReader(new StringReader(line)) { DateParseHandling = DateParseHandling.None };
            return JObject.Load(reader);
        })];
    }

    [Fact]
    public void TheSameKeyGivesTheSameHandle()
    {
        Assert.Same(attribution.GetInstance(ApiKey), attribution.GetInstance(ApiKey));
        Assert.True(attribution.GetInstance(ApiKey).IsAlive);
    }

    [Fact]
    public void EventsAreAppendedAsJsonLinesWithTimeNameAndValue()
    {
        var handle = attribution.GetInstance(ApiKey);

        handle.SendEvent("1_Player_Reached_60_1");
        handle.SendEvent("Hijack_TotalCurrency", "950");

        var lines = Lines();
        Assert.Equal(2, lines.Count);
        // An event sent without a value still carries the "value" key, holding a JSON null.
        Assert.Equal(("2026-07-04T09:30:00.125Z", "1_Player_Reached_60_1", JTokenType.Null), ((string)lines[0]["time"]!, (string)lines[0]["name"]!, lines[0]["value"]!.Type));
        Assert.Equal(("Hijack_TotalCurrency", "950"), ((string)lines[1]["name"]!, (string)lines[1]["value"]!));
    }

    [Fact]
    public void AttributionInfoAnswersLaterOnTheFramesThreadAsAnOrganicInstall()
    {
        var thread = Environment.CurrentManagedThreadId;
        IDictionary<string, string>? answer = null;
        var answeredOn = -1;
        // The answer has to come with game time stopped, so its delay counts in real time.
        game.World.Time.TimeScale = 0;

        attribution.GetInstance(ApiKey).GetAttributionInfo(info =>
        {
            answer = info;
            answeredOn = Environment.CurrentManagedThreadId;
        });
        // A single frame is too short for the delay; a game must not count on an immediate answer.
        game.Frames(1);
        Assert.Null(answer);
        game.RunFor(EmbeddedAttributionService.AnswerDelaySeconds + 0.05);

        Assert.NotNull(answer);
        Assert.Equal(thread, answeredOn);
        Assert.Equal("organic", answer["ad_network"]);
        Assert.Equal("", answer["click_id"]);
        Assert.True(Guid.TryParse(answer["advertising_id"], out _));
    }

    [Fact]
    public void TheAdvertisingIdBelongsToTheInstallation()
    {
        // A second service over the same folder must find the same id, while one over another
        // folder makes its own: the id lives in the folder, not in the instance.
        var again = new EmbeddedAttributionService(new ServiceWorld().World, ads, folder.Path);
        using var elsewhere = new TempFolder();
        var other = new EmbeddedAttributionService(new ServiceWorld().World, ads, elsewhere.Path);

        Assert.Equal(attribution.AdvertisingId, again.AdvertisingId);
        Assert.NotEqual(attribution.AdvertisingId, other.AdvertisingId);
    }

    /// <summary>
    /// Without listening nothing is logged, and listening three times must still log one impression
    /// once, not three times.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    public void ImpressionsAreRecordedOnceWhileListening(int listens, int recorded)
    {
        var handle = attribution.GetInstance(ApiKey);
        for (var i = 0; i < listens; i++) handle.ListenToAdRevenue();
        // 86 characters, as the ad network needs to start; with a shorter key no ad would load and
        // the counts would say nothing.
        ads.SetSdkKey(new string('a', 86));
        ads.InitializeSdk();
        game.Frames(1);
        ads.LoadInterstitial("i1");
        // Twice the load latency of 0.1 set in the constructor.
        game.RunFor(0.2);

        ads.ShowInterstitial("i1");
        game.Frames(1);

        var impressions = Lines().Where(static l => (string)l["name"]! == EmbeddedAttributionService.ImpressionEventName).ToList();
        Assert.Equal(recorded, impressions.Count);
        // With no impressions this passes on the empty list; otherwise the value must read as a
        // positive number with a point as decimal separator.
        Assert.All(impressions, static l => Assert.True(double.Parse((string)l["value"]!, System.Globalization.CultureInfo.InvariantCulture) > 0));
    }

    [Fact]
    public void AShutDownServiceIgnoresItsHandles()
    {
        var handle = attribution.GetInstance(ApiKey);
        var answered = false;
        handle.Connect();

        attribution.Dispose();
        handle.Connect();
        handle.SendEvent("late");
        handle.GetAttributionInfo(_ => answered = true);
        // Leaves ample time for an answer that should not come.
        game.RunFor(1);

        Assert.False(handle.IsAlive);
        // The connection made before the shutdown stays counted, and the one after it adds
        // nothing.
        Assert.Equal(1, attribution.Connections);
        Assert.Empty(Lines());
        Assert.False(answered);
    }
}
