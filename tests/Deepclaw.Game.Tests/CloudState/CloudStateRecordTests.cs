using Deepclaw.Game.CloudState;
using Deepclaw.Game.Tests.Harness;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.Tests.CloudState;

[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateRecordTests
{
    private static OrderedDictionary<string, object?> Written() => new()
    {
        ["TotalCurrency"] = 850L,
        ["HeightLevel"] = 30L,
        ["SmashLevel"] = 4L,
        ["RvCount"] = 2L,
        ["GuardianDetected"] = false,
        ["ClickId"] = "",
        ["AdvertisementId"] = "\"ad\"",
        ["AdNetwork"] = "abc",
        ["LastGiftTime"] = "abc",
        ["Event"] = new List<object?> { 25L, 50L },
        ["IsEventOnce"] = new[] { true, false },
        ["CurrentUserVersion"] = 15,
    };

    [Fact]
    public void ARecordFromWrittenFieldsTakesEveryValueThroughItsJsonForm()
    {
        var record = CloudSaveData.FromDictionary(Written());

        Assert.Equal((850, 30, 4, 2, false, 15), (record.TotalCurrency, record.HeightLevel, record.SmashLevel, record.RvCount, record.GuardianDetected, record.CurrentUserVersion));
        Assert.Equal("\"abc\"", record.LastGiftTime);
        Assert.Equal("\"\"", record.ClickId);
        Assert.Equal("\"\\\"ad\\\"\"", record.AdvertisementId);
        Assert.Equal((int[])[25, 50], record.Event);
        Assert.Equal((bool[])[true, false], record.IsEventOnce);
    }

    [Theory]
    [InlineData("TotalCurrency")]
    [InlineData("IsEventOnce")]
    [InlineData("CurrentUserVersion")]
    public void WrittenFieldsWithoutAKeyMakeNoRecord(string key)
    {
        var fields = Written();
        fields.Remove(key);

        Assert.Throws<KeyNotFoundException>(() => CloudSaveData.FromDictionary(fields));
    }

    [Fact]
    public void TheDictionaryFormHasTheDocumentOrderAndTheRunningVersion()
    {
        var record = new CloudSaveData { TotalCurrency = 5, CurrentUserVersion = 12 };

        var fields = record.ToDictionary(15);

        Assert.Equal(
            ["TotalCurrency", "HeightLevel", "SmashLevel", "RvCount", "GuardianDetected", "ClickId", "AdvertisementId", "AdNetwork", "LastGiftTime", "Event", "IsEventOnce", "CurrentUserVersion"],
            fields.Keys);
        Assert.Equal(15, fields["CurrentUserVersion"]);
        Assert.Equal("", fields["AdNetwork"]);
        Assert.Equal(Array.Empty<int>(), fields["Event"]);
    }

    [Fact]
    public void DefaultsWithoutTheAttributionTextsGiveANewPlayerEmptyOnes()
    {
        var folder = Directory.CreateTempSubdirectory("deepclaw-config-").FullName;
        var config = Path.Combine(folder, "config.json");
        using var started = new StartedGame(new GameHarness(settings =>
        {
            var document = JObject.Parse(File.ReadAllText(settings.ShippedRemoteConfigFile));
            document.Remove("ClickId");
            document.Remove("AdvertisementId");
            document.Remove("AdNetwork");
            document.Remove("IsEventOnce");
            File.WriteAllText(config, document.ToString());
            settings.RemoteConfigFile = config;
        }));

        var stored = started.Stored();
        Assert.Equal(("", "", ""), (stored["ClickId"], stored["AdvertisementId"], stored["AdNetwork"]));
        Assert.Equal(new List<object?> { false, false, false, false }, stored["IsEventOnce"]);
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<object?> NotWholeNumbers => new() { true, "7", null, 25.5 };

    [Theory]
    [MemberData(nameof(NotWholeNumbers))]
    public void AThresholdThatIsNotAWholeNumberMakesThePlayerDocumentBad(object? element)
    {
        // A guarded write already under way when the document goes bad fails on it, depending on timing: in its
        // body, or, once committed, when the record is rebuilt from the document.
        var game = GameHarness.NewPlayer()
            .ExpectError("CloudSaveSystem: Error reading save data for user", "Transaction Failed.", "was not in a correct format", "holds an element that is not a whole number");
        var folder = game.DataFolder;
        try
        {
            game.RunToPlayableMenu();
            // The install's attribution is written once consent is given; a write after the damage would fail on it.
            game.RunUntil(() => CloudSaveSystem.cloudSaveData!.AdNetwork?.Contains("organic", StringComparison.Ordinal) == true, 30, "the install's attribution");
            game.RunUntilSynced();
            var path = "GameData/" + CloudSaveSystem.UserID;
            // The write's own task is watched: a continuation on the thread pool may come any number of frames later.
            var write = game.World.Dispatcher.Run(() => CloudSaveSystem.Instance!.db!.Document(path)
                .SetAsync([new("Event", new List<object?> { 100L, element, 500L, 1000L })]));
            game.RunUntil(() => write.IsCompleted, 10, "the damaged document");

            game = game.Restart();
            game.RunFor(10);

            Assert.Contains(game.Log.Entries, e => e.Text.StartsWith("CloudSaveSystem: Error reading save data", StringComparison.Ordinal));
            Assert.Null(CloudSaveSystem.cloudSaveData);
            Assert.Equal(new List<object?> { 100L, element, 500L, 1000L }, game.Services.Cloud.ReadDocument(path)!["Event"]);
        }
        finally
        {
            game.Dispose();
            // A relaunch that failed leaves the first harness, which takes its folder with it.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
