/*
 * Puts a configuration document in the game's cloud database, has the game read it, and compares
 * what the components then hold with what they held before. StoreConfig goes through the import,
 * while StoreBadly writes raw fields so that a malformed document can reach the reader. A read is
 * started by a transaction, by Reread or by a restart. It needs the harness to run frames, so the
 * tests that start one in a running game wait on a logged error or a changed value before
 * asserting.
 */
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Gifts;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>The configuration document's values reach their components, and a bad read changes none of them.</summary>
[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateConfigurationTests : IDisposable
{
    private readonly StartedGame started = new();

    public void Dispose() => started.Dispose();

    /// <summary>Stores the shipped configuration with some keys replaced (or removed, for a null value).</summary>
    private void StoreConfig(params (string Key, JToken? Value)[] changes)
    {
        // Each call starts from the shipped file and not from what an earlier call stored, so keys
        // left out of the changes return to their shipped values.
        var document = JObject.Parse(File.ReadAllText(started.Game.Settings.ShippedRemoteConfigFile));
        foreach (var (key, value) in changes)
        {
            if (value == null) document.Remove(key);
            else document[key] = value;
        }
        var path = Path.Combine(started.Game.DataFolder, "changed-config.json");
        File.WriteAllText(path, document.ToString());
        started.Game.Services.Cloud.ImportRemoteConfig(path);
    }

    /// <summary>
    /// Writes some keys of the stored configuration straight into the store, past the import's checks, as a
    /// document stored before them (or by hand) would be.
    /// </summary>
    private void StoreBadly(params (string Key, JToken? Value)[] changes)
    {
        // The indexer overwrites, so a key listed twice keeps its last value: Banner = ["changed"]
        // followed by Banner = 5 stores 5. A null is stored as null here, where StoreConfig would
        // remove the key.
        var fields = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in changes) fields[key] = Plain(value);
        var write = started.Game.Services.Database.Collection("Data").Document("All Data").SetAsync(fields);
        started.Game.RunUntil(() => write.IsCompleted, StartedGame.StartUpTimeout, "the configuration to be stored");
        // The task has already completed, so this does not block; it rethrows the exception of a
        // failed write.
        write.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Unwraps JSON tokens into plain values, calling itself for list items; a JSON object fits no
    /// arm and throws.
    /// </summary>
    private static object? Plain(JToken? token) => token switch
    {
        null => null,
        JArray list => list.Select(Plain).ToList(),
        JValue value => value.Value,
        _ => throw new ArgumentException("a configuration value is a value or a list", nameof(token)),
    };

    private int Reads => started.Game.Log.Entries.Count(e => e.Text == "Updating Data?");

    /// <summary>
    /// Callers take this count before a read and wait for it to grow, so an error logged earlier is
    /// not mistaken for the end of the new read.
    /// </summary>
    private int Errors => started.Game.Log.Entries.Count(e => e.Level == LogLevel.Error);

    /// <summary>Reads the configuration again and runs until that read has ended, well or badly.</summary>
    private void Reread(Func<bool> ended)
    {
        CloudSaveSystem.Instance!.UpdateGameContentData();
        started.Game.RunUntil(ended, StartedGame.StartUpTimeout, "the configuration read to end");
    }

    [Fact]
    public void TheReadAfterATransactionReplacesEveryValue()
    {
        var oldInter = AdMediationInitializer.Inter;
        StoreConfig(
            ("Banner", new JArray(12345, "b")),
            ("Inter", new JArray("i1", "i2", "i3")),
            ("InterFreq", 7),
            ("FreeGift_Multipliers", new JArray(1, 2.5, 3)),
            ("FirtGiftMultiplier", 1.5),
            ("TimeBetweenGifts", 60),
            ("popUpGiftGamesCount", 9),
            ("AllowPenalties", false),
            ("UnsecureEvent", 10),
            ("EventLevelCap", 77),
            ("Required_Minimal_Game_Version", 0));
        var reads = Reads;

        started.Modify(("RvCount", 1));
        started.RunUntilEnded(1);
        // The configuration read may land after the transaction has ended, so a value from the new
        // document is awaited as well.
        started.Game.RunUntil(() => AdMediationInitializer.InterFreq == 7, 60, "the new values");

        Assert.True(Reads > reads);
        Assert.Equal(["12345", "b"], AdMediationInitializer.Banner);
        Assert.Equal(["i1", "i2", "i3"], AdMediationInitializer.Inter);
        Assert.NotSame(oldInter, AdMediationInitializer.Inter);
        // Both gifts take FreeGift_Multipliers [1, 2.5, 3], but FreeGift holds whole numbers, so
        // 2.5 becomes 2, while PopupGift keeps the fraction.
        Assert.Equal([1, 2, 3], FreeGift.Instance!.giftMultipliers);
        Assert.Equal([1f, 2.5f, 3f], PopupGift.Instance!.multipliers);
        Assert.Equal(1.5f, PopupGift.Instance.firstGiftMultiplier);
        Assert.Equal(9, PopupGift.Instance.maxGameCount);
        Assert.Equal(60, FreeGift.Instance.timeBetweenGift);
        Assert.False(GuardianAngel.AllowPenalties);
        Assert.Equal(10, PreventScreenCapture.Instance!.ProtectedUnsecureEvent);
        Assert.Equal(77, CloudSaveSystem.Instance!.EventLevelCap);
        Assert.Equal(0, SystemMaster.instance!.Required_Minimal_Game_Version);
    }

    [Fact]
    public void AFailedReadKeepsTheValuesItHad()
    {
        started.Game.ExpectError("CloudSaveSystem: Error fetching default data - The cloud database is unavailable.");
        var banner = AdMediationInitializer.Banner;
        // Stored before the database goes down, so that a differing value is there to be missed:
        // 11 is in the store, and InterFreq must still be 3 afterwards.
        StoreConfig(("InterFreq", 11));
        started.Game.Services.Cloud.Faults.DatabaseDown = true;
        var errors = Errors;

        Reread(() => Errors > errors);
        started.Game.Services.Cloud.Faults.DatabaseDown = false;

        Assert.True(started.Game.Log.Contains("CloudSaveSystem: Error fetching default data - "));
        Assert.Same(banner, AdMediationInitializer.Banner);
        Assert.Equal(3, AdMediationInitializer.InterFreq);
    }

    [Fact]
    public void AStoredDocumentOutsideTheSchemaDoesNotStopTheNextStartWhichKeepsTheLastGoodValuesAndSaysWhy()
    {
        started.Game.ExpectError("was refused: ", "CloudSaveSystem: Error reading default data - ");
        // The good document has to be stored first to become the last good one. In the bad one
        // TimeBetweenGifts 1 is a whole number, yet 120 is expected after the restart: one bad key
        // rejects its neighbours too.
        StoreConfig(("InterFreq", 7), ("TimeBetweenGifts", 120));
        StoreBadly(("InterFreq", "three"), ("TimeBetweenGifts", 1));

        started.Restart();

        Assert.Equal(7, AdMediationInitializer.InterFreq);
        Assert.Equal(120, FreeGift.Instance!.timeBetweenGift);
        var notice = Assert.Single(started.Game.World.Notices.All, n => n.Contains("was refused", StringComparison.Ordinal));
        Assert.Contains("\"InterFreq\" must be a whole number", notice, StringComparison.Ordinal);
        Assert.Contains("the last good configuration", notice, StringComparison.Ordinal);
        Assert.True(started.Game.Log.Contains(notice));
    }

    public static TheoryData<string, JToken?> BadKeys => new()
    {
        { "InterFreq", "three" },
        { "AllowPenalties", null },
        { "Banner", 5 },
        { "FreeGift_Multipliers", new JArray(1, "x") },
        { "Required_Minimal_Game_Version", 2.5 },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void ADocumentWithABadKeyChangesNothing(string key, JToken? value)
    {
        started.Game.ExpectError("CloudSaveSystem: Error reading default data - ");
        var banner = AdMediationInitializer.Banner;
        // Two well-formed changes travel with the bad key, so a reader that applied keys one by
        // one would leave 5 where 86400 is expected.
        StoreBadly(("Banner", new JArray("changed")), ("TimeBetweenGifts", 5), (key, value));
        var errors = Errors;

        Reread(() => Errors > errors);

        Assert.True(started.Game.Log.Contains("CloudSaveSystem: Error reading default data - "));
        Assert.Same(banner, AdMediationInitializer.Banner);
        Assert.Equal(86400, FreeGift.Instance!.timeBetweenGift);
        Assert.True(GuardianAngel.AllowPenalties);
    }
}
