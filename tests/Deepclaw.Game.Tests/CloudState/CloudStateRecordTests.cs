using Deepclaw.Game.CloudState;
using Deepclaw.Game.Tests.Harness;
using Deepclaw.Services.Cloud;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.Tests.CloudState;

[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateRecordTests
{
    /// <summary>
    /// Each call builds a new set, so a test may remove keys from its own. The texts include an
    /// empty one and one that already holds quotes, to show what the JSON step does to them.
    /// </summary>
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
        // Texts keep their JSON quotes: abc becomes five characters, an empty text becomes two
        // quotes, and quotes inside a text are escaped.
        Assert.Equal("\"abc\"", record.LastGiftTime);
        Assert.Equal("\"\"", record.ClickId);
        Assert.Equal("\"\\\"ad\\\"\"", record.AdvertisementId);
        Assert.Equal((int[])[25, 50], record.Event);
        Assert.Equal((bool[])[true, false], record.IsEventOnce);
    }

    /// <summary>
    /// One number, one list and the version are tried: a missing key must throw and not fall back
    /// to a default.
    /// </summary>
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
        // The record's own 12 has to give way to the 15 passed in below.
        var record = new CloudSaveData { TotalCurrency = 5, CurrentUserVersion = 12 };

        var fields = record.ToDictionary(15);

        // Both sides are compared as sequences, so a moved key fails as well as a missing one.
        Assert.Equal(
            ["TotalCurrency", "HeightLevel", "SmashLevel", "RvCount", "GuardianDetected", "ClickId", "AdvertisementId", "AdNetwork", "LastGiftTime", "Event", "IsEventOnce", "CurrentUserVersion"],
            fields.Keys);
        Assert.Equal(15, fields["CurrentUserVersion"]);
        // Absent texts are stored empty: the gift code reads an empty gift time as none yet.
        Assert.Equal(("", "", "", ""), (fields["ClickId"], fields["AdvertisementId"], fields["AdNetwork"], fields["LastGiftTime"]));
        Assert.Equal(Array.Empty<int>(), fields["Event"]);
    }

    [Fact]
    public void DefaultsWithoutTheAttributionTextsGiveANewPlayerEmptyOnes()
    {
        var folder = Directory.CreateTempSubdirectory("deepclaw-config-").FullName;
        var config = Path.Combine(folder, "config.json");
        using var started = new StartedGame(new GameHarness(settings =>
        {
            // The config is the shipped one with four keys taken out, written to a folder of its
            // own so that the shipped file stays untouched.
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
        // Missing flags are filled in as one false per threshold, four in all.
        Assert.Equal(new List<object?> { false, false, false, false }, stored["IsEventOnce"]);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// A lenient conversion could take each of these for a number: true for 1, "7" for 7, null for
    /// 0, and 25.5 for 25 or 26.
    /// </summary>
    public static TheoryData<object?> NotWholeNumbers => new() { true, "7", null, 25.5 };

    [Theory]
    [MemberData(nameof(NotWholeNumbers))]
    public void AThresholdThatIsNotAWholeNumberMakesThePlayerDocumentBad(object? element)
    {
        var game = GameHarness.NewPlayer().ExpectError("CloudSaveSystem: Error reading save data for user");
        // Kept apart because the relaunch replaces game, and the folder must go whichever harness
        // is left.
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
            // The relaunch's read of the document is waited for itself, not a stretch of game time.
            game.RunUntil(() => game.Log.Entries.Any(e => e.Text.StartsWith("CloudSaveSystem: Error reading save data", StringComparison.Ordinal)), 30, "the relaunch's read");

            Assert.Null(CloudSaveSystem.cloudSaveData);
            // The bad element is still there, so the failed read did not put defaults over the
            // document.
            Assert.Equal(new List<object?> { 100L, element, 500L, 1000L }, game.Services.Cloud.ReadDocument(path)!["Event"]);
        }
        finally
        {
            game.Dispose();
            // A relaunch that failed leaves the first harness, which takes its folder with it.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AGuardedWriteOnADamagedDocumentFailsWithOneLineAndWritesNothing()
    {
        using var game = GameHarness.NewPlayer().ExpectError("Transaction Failed.", "cannot be read, so nothing was changed");
        game.RunToPlayableMenu();
        game.RunUntil(() => CloudSaveSystem.cloudSaveData!.AdNetwork?.Contains("organic", StringComparison.Ordinal) == true, 30, "the install's attribution");
        game.RunUntilSynced();
        var path = "GameData/" + CloudSaveSystem.UserID;
        var damaged = new List<object?> { 100L, 25.5, 500L, 1000L };
        var write = game.World.Dispatcher.Run(() => CloudSaveSystem.Instance!.db!.Document(path).SetAsync([new("Event", damaged)]));
        game.RunUntil(() => write.IsCompleted, 10, "the damaged document");
        var rvBefore = game.Services.Cloud.ReadDocument(path)!["RvCount"];
        var change = new GuardedChange(new ChangeMove(ChangeMove.Revive), [("RvCount", 1)]);

        CloudSaveSystem.Instance!.StartCoroutine(CloudSaveSystem.Instance.SafeModify(change));
        game.RunUntil(() => change.Outcome != null, 30, "the guarded write to end");

        Assert.Equal(ChangeOutcome.Failed, change.Outcome);
        var line = Assert.Single(game.Log.Entries, e => e.Text.Contains("cannot be read, so nothing was changed", StringComparison.Ordinal));
        Assert.Contains("'25.5'", line.Text, StringComparison.Ordinal);
        var stored = game.Services.Cloud.ReadDocument(path)!;
        Assert.Equal(damaged, stored["Event"]);
        Assert.Equal(rvBefore, stored["RvCount"]);
    }
}
