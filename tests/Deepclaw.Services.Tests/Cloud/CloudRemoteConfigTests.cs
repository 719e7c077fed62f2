/*
 * Tests the remote configuration from JSON file to stored document: reading it against the schema,
 * seeding an empty store, importing an operator's file, and recovering at start from a stored
 * document that breaks the schema. Most cases derive their file from the shipped one through
 * WriteConfig, so that only the named key differs from a valid configuration. The refusal tests
 * share one order: store something good, note it, try the bad file, then check both the message
 * and that the stored document is unchanged. EnsureRemoteConfig fills or repairs the store,
 * whereas ImportRemoteConfig replaces what is there.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;
using Deepclaw.Services.Settings;
using Newtonsoft.Json.Linq;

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

    /// <summary>The shipped configuration with some keys replaced (or removed, for a null value), as a file.</summary>
    private string WriteConfig(string name, params (string Key, JToken? Value)[] changes)
    {
        var document = JObject.Parse(File.ReadAllText(ShippedFile));
        // Assigning to a key the object already has keeps its position, so a changed file still
        // lists its keys in shipped order, which the seeding test compares.
        foreach (var (key, value) in changes)
        {
            if (value == null) document.Remove(key);
            else document[key] = value;
        }
        return WriteFile(name, document.ToString());
    }

    /// <summary>
    /// Throws when the document is absent, so a test fails with the path in the message and not
    /// with a null further on.
    /// </summary>
    private static OrderedDictionary<string, object?> Stored(EmbeddedCloudDatabase db, string path = EmbeddedCloudDatabase.RemoteConfigPath) =>
        db.ReadDocument(path) ?? throw new InvalidOperationException(path + " is not stored");

    /// <summary>
    /// Each key with the type its value has after reading: whole numbers are long, and a number
    /// that must allow fractions is double even if the file writes it without one.
    /// </summary>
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
        var fields = RemoteConfigReader.Read(ShippedFile, RemoteConfigSchema.Shipped);
        Assert.True(fields.TryGetValue(key, out var value), key + " is missing");
        Assert.IsType(kind, value);
        if (value is List<object?> list)
        {
            Assert.NotEmpty(list);
            // The conditional covers the whole test before it: lists under Event or a name
            // starting with FreeGift hold numbers, the others non-empty texts. Rewarded_FreeGift
            // starts with Rewarded, so it belongs to the texts.
            Assert.All(list, item => Assert.True(key.StartsWith("FreeGift", StringComparison.Ordinal) || key == "Event" ? item is long or double : item is string { Length: > 0 }));
        }
    }

    [Fact]
    public void The_shipped_configuration_lets_this_version_play_and_lists_milestones_in_rising_order()
    {
        var fields = RemoteConfigReader.Read(ShippedFile, RemoteConfigSchema.Shipped);
        // The version is parsed as one whole number, so a dotted version would make this line
        // throw.
        Assert.True((long)fields["Required_Minimal_Game_Version"]! <= int.Parse(new Engine.Platform.ApplicationInfo().Version, System.Globalization.CultureInfo.InvariantCulture));
        // The cast accepts only boxed long values, so a milestone with a fraction fails here
        // before the order is compared.
        var events = ((List<object?>)fields["Event"]!).Cast<long>().ToList();
        Assert.Equal(events.Order(), events);
        Assert.True(((List<object?>)fields["FreeGift_Multipliers"]!).Count >= 3);
        Assert.False(fields.ContainsKey("IsEventOnce"));
    }

    [Fact]
    public void The_store_starts_with_the_shipped_configuration_and_keeps_its_own_afterwards()
    {
        // The two files differ only in InterFreq, so the stored value tells which of them was
        // used.
        var first = WriteConfig("first.json", ("InterFreq", 3));
        var second = WriteConfig("second.json", ("InterFreq", 9));
        using (var db = main.OpenDatabase(folder.Path))
        {
            db.EnsureRemoteConfig(first);
            // A configuration is already stored, so this call must leave it alone; the call after
            // reopening checks the same for a store read from disk.
            db.EnsureRemoteConfig(second);
        }
        using var reopened = main.OpenDatabase(folder.Path);
        reopened.EnsureRemoteConfig(second);

        var stored = main.Wait(reopened.Collection("Data").Document("All Data").GetSnapshotAsync());
        Assert.Equal(3, stored.GetValue<int>("InterFreq"));
        Assert.Equal(RemoteConfigReader.Read(ShippedFile, RemoteConfigSchema.Shipped).Keys, stored.FieldNames);
        Assert.Empty(main.Reports);
    }

    [Fact]
    public void An_import_replaces_the_whole_document_in_file_order()
    {
        using var db = main.OpenDatabase(folder.Path);
        db.ImportRemoteConfig(WriteConfig("old.json", ("InterFreq", 3)));
        var shipped = JObject.Parse(File.ReadAllText(ShippedFile));
        // Reverses the shipped order and leaves out ClickId, so that both the order and the set of
        // keys differ from the document already stored. The import succeeding shows that ClickId
        // may be absent.
        var reordered = new JObject(shipped.Properties().Reverse().Where(p => p.Name != "ClickId"));
        reordered["Banner"] = new JArray("a", 7);
        reordered["FirtGiftMultiplier"] = 1.5;
        // Json.NET by default turns text shaped like this into a date when parsing. The reader has
        // to keep it as the same string, which the check below compares character for character.
        reordered["LastGiftTime"] = "2026-12-24T03:30:00";

        db.ImportRemoteConfig(WriteFile("new.json", reordered.ToString()));

        var stored = Stored(db);
        Assert.Equal(reordered.Properties().Select(p => p.Name), stored.Keys);
        Assert.Equal(new List<object?> { "a", 7L }, stored["Banner"]);
        Assert.Equal(1.5, stored["FirtGiftMultiplier"]);
        Assert.Equal("2026-12-24T03:30:00", stored["LastGiftTime"]);
        // An ordinary document write merges and would have kept the old ClickId; an import must
        // not.
        Assert.False(stored.ContainsKey("ClickId"));
    }

    /// <summary>
    /// Each case pairs a file's text with a part of the message it must cause. The number
    /// 99999999999999999999 is beyond the range of long. The last two cases use the same text, so
    /// one message has to name both the unknown key and the missing one.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("\"text\"", "not a JSON object")]
    [InlineData("{\"InterFreq\": 3", "not valid JSON")]
    [InlineData("", "empty")]
    [InlineData("{\"a\": 1} {\"b\": 2}", "not valid JSON")]
    [InlineData("{\"a\": 1, \"a\": 2}", "not valid JSON")]
    [InlineData("{\"Nested\": {\"x\": 1}}", "\"Nested\"")]
    [InlineData("{\"Huge\": 99999999999999999999}", "\"Huge\"")]
    [InlineData("{\"foo\": 1}", "\"foo\" is not a key of the configuration")]
    [InlineData("{\"foo\": 1}", "\"InterFreq\" is missing")]
    public void A_malformed_file_is_refused_naming_the_problem_and_the_stored_document_stays(string text, string problem)
    {
        using var db = main.OpenDatabase(folder.Path);
        db.ImportRemoteConfig(WriteConfig("good.json", ("InterFreq", 4)));
        var before = Stored(db);
        var bad = WriteFile("bad.json", text);

        var error = Assert.Throws<RemoteConfigException>(() => db.ImportRemoteConfig(bad));

        Assert.Contains(problem, error.Message);
        // The message must name the file as well as the problem, so that whoever supplied it knows
        // which file to correct.
        Assert.Contains(bad, error.Message);
        Assert.Equal(before, Stored(db));
    }

    /// <summary>
    /// Key, replacement value and expected reason; a null value removes the key from the file.
    /// Numbers are tried on both sides of their range, 1L &lt;&lt; 40 being 1099511627776. List
    /// elements are counted from 1 in the messages, so the "x" in the list 2, "x", 3 is element 2.
    /// </summary>
    public static TheoryData<string, JToken?, string> OutOfSchema => new()
    {
        { "TimeBetweenGifts", "x", "\"TimeBetweenGifts\" must be a whole number from 1 to 2147483647, not the text \"x\"" },
        { "InterFreq", 1L << 40, "\"InterFreq\" must be from 1 to 2147483647, not 1099511627776" },
        { "InterFreq", 0, "\"InterFreq\" must be from 1 to 2147483647, not 0" },
        { "InterFreq", 3.5, "\"InterFreq\" must be a whole number" },
        { "FirtGiftMultiplier", "2", "\"FirtGiftMultiplier\" must be a number" },
        { "FreeGift_Multipliers", new JArray(Enumerable.Repeat(2, 17)), "\"FreeGift_Multipliers\" must hold 0 to 16 elements, not 17" },
        { "FreeGift_Multipliers", new JArray(2, "x", 3), "\"FreeGift_Multipliers\" element 2: must be a number" },
        { "Inter", new JArray(), "\"Inter\" must hold 1 to 64 elements, not 0" },
        { "Banner", new JArray(true), "\"Banner\" element 1: must be a text or a number, not true" },
        { "AllowPenalties", "yes", "\"AllowPenalties\" must be true or false" },
        { "AllowPenalties", null, "\"AllowPenalties\" is missing" },
        { "LastGiftTime", 5, "\"LastGiftTime\" must be a text, not 5" },
        { "AdNetwork", new string('n', 300), "\"AdNetwork\" must be at most 256 characters long, not 300" },
        { "TotalCurrency", -1, "\"TotalCurrency\" must be from 0 to 2147483647, not -1" },
        { "Event", new JArray(100, 2.5), "\"Event\" element 2: must be a whole number" },
    };

    [Theory]
    [MemberData(nameof(OutOfSchema))]
    public void A_key_outside_the_schema_is_refused_naming_the_key_and_the_reason_before_anything_is_stored(string key, JToken? value, string reason)
    {
        using var db = main.OpenDatabase(folder.Path);
        db.ImportRemoteConfig(WriteConfig("good.json", ("InterFreq", 4)));
        var before = Stored(db);

        // The bad file differs from the shipped one in this key alone, so the reason found in the
        // message can only stem from it.
        var error = Assert.Throws<RemoteConfigException>(() => db.ImportRemoteConfig(WriteConfig("bad.json", (key, value))));

        Assert.Contains(reason, error.Message);
        Assert.Equal(before, Stored(db));
    }

    [Fact]
    public void A_file_over_the_largest_size_is_refused_without_being_read()
    {
        using var db = main.OpenDatabase(folder.Path);
        var huge = folder.File("huge.json");
        // SetLength gives the file its size without any JSON being written. Its content could not
        // be parsed, so a message about the length shows that the size was checked first.
        using (var stream = File.Create(huge)) stream.SetLength(RemoteConfigSchema.Shipped.MaxBytes + 1);

        var error = Assert.Throws<RemoteConfigException>(() => db.ImportRemoteConfig(huge));

        Assert.Contains($"{RemoteConfigSchema.Shipped.MaxBytes + 1} bytes long", error.Message);
        // Nothing was imported earlier in this test, so the store must still have no configuration
        // at all.
        Assert.Null(db.ReadDocument(EmbeddedCloudDatabase.RemoteConfigPath));
    }

    /// <summary>The last good document: imported (good), never stored, or stored but outside the schema of this version too.</summary>
    [Theory]
    [InlineData("good")]
    [InlineData("none")]
    [InlineData("outside the schema")]
    public void A_stored_document_outside_the_schema_is_set_aside_at_start_and_the_last_good_one_put_back(string lastGood)
    {
        var good = WriteConfig("good.json", ("InterFreq", 6));
        OrderedDictionary<string, object?> bad;
        using (var db = main.OpenDatabase(folder.Path))
        {
            // A successful import also records the document as the last good one, which is what
            // the "good" case falls back on. In the "none" case no such record exists.
            if (lastGood != "none") db.ImportRemoteConfig(good);
            // Overwrites one field of the record with 0, below the minimum of 1, so the fallback
            // itself breaks the schema and must be passed over.
            if (lastGood == "outside the schema") main.Set(db, EmbeddedCloudDatabase.LastGoodRemoteConfigPath, [new("InterFreq", 0)]);
            // A plain document write does not go through the import's schema check, which is how
            // the bad values get in. It merges, so after an import the other fields stay and only
            // these two are wrong; in the "none" case they are the whole document.
            main.Set(db, EmbeddedCloudDatabase.RemoteConfigPath, [new("TimeBetweenGifts", "x"), new("foo", 1)]);
            bad = Stored(db);
        }

        using var reopened = main.OpenDatabase(folder.Path);
        // The repair happens in this call, not when the database is opened. The file passed in
        // serves as the last resort.
        reopened.EnsureRemoteConfig(ShippedFile);

        var imported = lastGood == "good";
        // 6 comes from the imported file and 3 from the shipped one, so the number tells which
        // source was put back.
        var expected = imported ? 6L : 3L;
        Assert.Equal(expected, Stored(reopened)["InterFreq"]);
        Assert.Empty(RemoteConfigSchema.Shipped.Problems(Stored(reopened)));
        // The refused document is kept whole under its own path, good fields included, so nothing
        // of it is lost by the repair.
        Assert.Equal(bad, Stored(reopened, EmbeddedCloudDatabase.RefusedRemoteConfigPath));
        // All problems of the document go into a single report, together with where it was put and
        // what replaced it.
        var report = Assert.Single(main.Reports);
        Assert.Contains("\"TimeBetweenGifts\" must be a whole number", report);
        Assert.Contains("\"foo\" is not a key", report);
        Assert.Contains(EmbeddedCloudDatabase.RefusedRemoteConfigPath, report);
        Assert.Contains(imported ? "the last good configuration" : ShippedFile, report);
    }

    [Fact]
    public void A_file_that_is_not_there_is_refused_as_unreadable()
    {
        using var db = main.OpenDatabase(folder.Path);
        var error = Assert.Throws<RemoteConfigException>(() => db.ImportRemoteConfig(folder.File("absent.json")));
        Assert.Contains("cannot be read", error.Message);
        // The failed import must not leave an empty or partial document behind.
        Assert.Null(db.ReadDocument(EmbeddedCloudDatabase.RemoteConfigPath));
    }

    [Fact]
    public void The_embedded_services_seed_the_store_and_refuse_a_bad_operator_file_letting_go_of_the_folder()
    {
        var world = new World();
        using (var services = EmbeddedServices.Create(world, new ServiceSettings { DataFolder = folder.Path }))
        {
            // Creating the services with no operator file is enough to seed the store, so the keys
            // are already there when Create returns.
            Assert.Equal(RemoteConfigReader.Read(ShippedFile, RemoteConfigSchema.Shipped).Keys, services.Cloud.ReadDocument(EmbeddedCloudDatabase.RemoteConfigPath)!.Keys);
        }
        var bad = WriteFile("bad.json", "[]");

        // By the time the file is refused the folder has been claimed, and the caller gets no
        // object to dispose. Create has to release the folder itself, or the next call would find
        // it in use.
        Assert.Throws<RemoteConfigException>(() => EmbeddedServices.Create(new World(), new ServiceSettings { DataFolder = folder.Path, RemoteConfigFile = bad }));

        using var again = EmbeddedServices.Create(new World(), new ServiceSettings { DataFolder = folder.Path });
        // The configuration seeded by the first run is still complete after the refused file.
        Assert.Equal(RemoteConfigReader.Read(ShippedFile, RemoteConfigSchema.Shipped).Keys, again.Cloud.ReadDocument(EmbeddedCloudDatabase.RemoteConfigPath)!.Keys);
    }
}
