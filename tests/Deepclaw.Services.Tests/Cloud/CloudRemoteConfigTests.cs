using Deepclaw.Engine.Core;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services.Tests.Cloud;

public sealed class CloudRemoteConfigTests : IDisposable
{
    private static readonly string ShippedFile = Path.Combine(AppContext.BaseDirectory, "config", "remote-config.json");
    private readonly CloudTestFolder folder = new();
    private readonly CloudMainThread main = new();

    public void Dispose() => folder.Dispose();

    private string WriteFile(string name, string text)
    {
        var path = folder.File(name);
        File.WriteAllText(path, text);
        return path;
    }

    public static TheoryData<string, Type> ShippedKeys => new()
    {
        { "Banner", typeof(List<object?>) }, { "InterFreq", typeof(long) }, { "Inter", typeof(List<object?>) },
        { "Inter_Penalty", typeof(List<object?>) }, { "Rewarded_Revive", typeof(List<object?>) }, { "Rewarded_Triple", typeof(List<object?>) },
        { "Rewarded_UpgradePenalty", typeof(List<object?>) }, { "Rewarded_FreeGift", typeof(List<object?>) },
        { "Rewarded_NoEnemies", typeof(List<object?>) }, { "Rewarded_PopGift1", typeof(List<object?>) },
        { "Rewarded_PopGift2", typeof(List<object?>) }, { "Rewarded_PopGift3", typeof(List<object?>) },
        { "UnsecureEvent", typeof(long) }, { "EventLevelCap", typeof(long) }, { "FirtGiftMultiplier", typeof(double) },
        { "TimeBetweenGifts", typeof(long) }, { "FreeGift_Multipliers", typeof(List<object?>) }, { "popUpGiftGamesCount", typeof(long) },
        { "AllowPenalties", typeof(bool) }, { "Required_Minimal_Game_Version", typeof(long) },
        { "TotalCurrency", typeof(long) }, { "HeightLevel", typeof(long) }, { "SmashLevel", typeof(long) }, { "RvCount", typeof(long) },
        { "GuardianDetected", typeof(bool) }, { "LastGiftTime", typeof(string) }, { "Event", typeof(List<object?>) },
        { "ClickId", typeof(string) }, { "AdvertisementId", typeof(string) }, { "AdNetwork", typeof(string) },
    };

    [Theory]
    [MemberData(nameof(ShippedKeys))]
    public void The_shipped_configuration_holds_every_key_the_game_reads_with_its_kind(string key, Type kind)
    {
        var fields = RemoteConfigReader.Read(ShippedFile);
        Assert.True(fields.TryGetValue(key, out var value), key + " is missing");
        Assert.IsType(kind, value);
        if (value is List<object?> list)
        {
            Assert.NotEmpty(list);
            Assert.All(list, item => Assert.True(key.StartsWith("FreeGift", StringComparison.Ordinal) || key == "Event" ? item is long or double : item is string { Length: > 0 }));
        }
    }

    [Fact]
    public void The_shipped_configuration_lets_this_version_play_and_lists_milestones_in_rising_order()
    {
        var fields = RemoteConfigReader.Read(ShippedFile);
        Assert.True((long)fields["Required_Minimal_Game_Version"]! <= int.Parse(new Engine.Platform.ApplicationInfo().Version, System.Globalization.CultureInfo.InvariantCulture));
        var events = ((List<object?>)fields["Event"]!).Cast<long>().ToList();
        Assert.Equal(events.Order(), events);
        Assert.True(((List<object?>)fields["FreeGift_Multipliers"]!).Count >= 3);
        Assert.False(fields.ContainsKey("IsEventOnce"));
    }

    [Fact]
    public void The_store_starts_with_the_shipped_configuration_and_keeps_its_own_afterwards()
    {
        var first = WriteFile("first.json", """{"InterFreq": 3, "Banner": ["b1"]}""");
        var second = WriteFile("second.json", """{"InterFreq": 9}""");
        using (var db = main.OpenDatabase(folder.Path))
        {
            db.EnsureRemoteConfig(first);
            db.EnsureRemoteConfig(second);
        }
        using var reopened = main.OpenDatabase(folder.Path);
        reopened.EnsureRemoteConfig(second);

        var stored = main.Wait(reopened.Collection("Data").Document("All Data").GetSnapshotAsync());
        Assert.Equal(3, stored.GetValue<int>("InterFreq"));
        Assert.Equal(["InterFreq", "Banner"], stored.FieldNames);
    }

    [Fact]
    public void An_import_replaces_the_whole_document_in_file_order()
    {
        using var db = main.OpenDatabase(folder.Path);
        db.ImportRemoteConfig(WriteFile("old.json", """{"Old": 1, "InterFreq": 3}"""));
        db.ImportRemoteConfig(WriteFile("new.json", """{"InterFreq": 5, "FirtGiftMultiplier": 2.0, "Ratio": 1.5, "Names": ["a", 7], "LastGiftTime": "2026-01-01T00:00:00", "Off": false, "Nothing": null}"""));

        var stored = db.ReadDocument(EmbeddedCloudDatabase.RemoteConfigPath)!;
        Assert.Equal(["InterFreq", "FirtGiftMultiplier", "Ratio", "Names", "LastGiftTime", "Off", "Nothing"], stored.Keys);
        Assert.Equal(new object?[] { 5L, 2.0, 1.5, new List<object?> { "a", 7L }, "2026-01-01T00:00:00", false, null }, stored.Values);
    }

    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("\"text\"", "not a JSON object")]
    [InlineData("{\"InterFreq\": 3", "not valid JSON")]
    [InlineData("", "empty")]
    [InlineData("{\"a\": 1} {\"b\": 2}", "not valid JSON")]
    [InlineData("{\"a\": 1, \"a\": 2}", "not valid JSON")]
    [InlineData("{\"Nested\": {\"x\": 1}}", "\"Nested\"")]
    [InlineData("{\"Huge\": 99999999999999999999}", "\"Huge\"")]
    public void A_malformed_file_is_refused_naming_the_problem_and_the_stored_document_stays(string text, string problem)
    {
        using var db = main.OpenDatabase(folder.Path);
        db.ImportRemoteConfig(WriteFile("good.json", """{"InterFreq": 3}"""));
        var bad = WriteFile("bad.json", text);

        var error = Assert.Throws<RemoteConfigException>(() => db.ImportRemoteConfig(bad));

        Assert.Contains(problem, error.Message);
        Assert.Contains(bad, error.Message);
        Assert.Equal(new object?[] { 3L }, db.ReadDocument(EmbeddedCloudDatabase.RemoteConfigPath)!.Values);
    }

    [Fact]
    public void A_file_that_is_not_there_is_refused_as_unreadable()
    {
        using var db = main.OpenDatabase(folder.Path);
        var error = Assert.Throws<RemoteConfigException>(() => db.ImportRemoteConfig(folder.File("absent.json")));
        Assert.Contains("cannot be read", error.Message);
        Assert.Null(db.ReadDocument(EmbeddedCloudDatabase.RemoteConfigPath));
    }

    [Fact]
    public void The_embedded_services_seed_the_store_and_refuse_a_bad_operator_file_letting_go_of_the_folder()
    {
        var world = new World();
        using (var services = EmbeddedServices.Create(world, new ServiceSettings { DataFolder = folder.Path }))
        {
            Assert.Equal(RemoteConfigReader.Read(ShippedFile).Keys, services.Cloud.ReadDocument(EmbeddedCloudDatabase.RemoteConfigPath)!.Keys);
        }
        var bad = WriteFile("bad.json", "[]");

        Assert.Throws<RemoteConfigException>(() => EmbeddedServices.Create(new World(), new ServiceSettings { DataFolder = folder.Path, RemoteConfigFile = bad }));

        using var again = EmbeddedServices.Create(new World(), new ServiceSettings { DataFolder = folder.Path });
        Assert.Equal(RemoteConfigReader.Read(ShippedFile).Keys, again.Cloud.ReadDocument(EmbeddedCloudDatabase.RemoteConfigPath)!.Keys);
    }
}
