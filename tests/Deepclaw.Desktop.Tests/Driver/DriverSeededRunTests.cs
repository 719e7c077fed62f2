/*
 * Runs the shipped game headless through Program.Run with a fixed script and compares what
 * different runs print and store. Play returns the dump lines together with the contents of two id
 * files from the data folder. One test gives each run a fresh folder and varies the seed; the
 * other runs twice on the same folder, so the second run continues from the first one's saved
 * data. Dispose deletes the folders that NewFolder recorded.
 */
using Deepclaw.Driver;
using Deepclaw.Hosting;
using Deepclaw.Services.Attribution;
using Deepclaw.Services.Cloud.Embedded;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>
/// A seeded script through the executable's own launch: the ids and times it stores (the user, the advertising
/// id, the free gift's time and its earned change) come from the seed and the manual clock.
/// </summary>
public sealed class DriverSeededRunTests : IDisposable
{
    /// <summary>
    /// Gives four dumps: after consent, after the gift is claimed, during play and after a restart.
    /// The clock is moved by 86400 s, one day, before the gift is claimed. The waits for
    /// bufferCanvas to go inactive hold the script until the work started by a tap is over.
    /// </summary>
    private const string Script = """
        until active mainMenuScreen
        wait 1
        tap ConsentAcceptButton
        frames 3
        until inactive bufferCanvas
        wait 2
        dump
        time +86400
        wait 2
        tap GiftPanelButton
        wait 1
        tap claimButton
        frames 3
        until inactive bufferCanvas
        wait 3
        dump
        tap StartButton
        wait 4
        dump
        restart
        until active mainMenuScreen
        wait 2
        dump
        """;

    private readonly List<string> folders = [];

    public void Dispose()
    {
        foreach (var folder in folders) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void TwoRunsOfOneSeededScriptPrintTheSameDumpsAndStoreTheSameIds()
    {
        var first = Play(seed: 11);
        var second = Play(seed: 11);
        var other = Play(seed: 12);

        Assert.Equal(4, first.Dumps.Length);
        Assert.Contains("\"document\":{", first.Dumps[0], StringComparison.Ordinal);
        // The quote after the bracket means the list holds at least one id, so the gift was really
        // claimed and the comparison below covers it.
        Assert.Contains("\"AppliedChanges\":[\"", first.Dumps[1], StringComparison.Ordinal);
        Assert.Equal(first.Dumps, second.Dumps);
        Assert.Equal(first.User, second.User);
        Assert.Equal(first.AdvertisingId, second.AdvertisingId);
        Assert.NotEqual(first.User, other.User);
        Assert.NotEqual(first.AdvertisingId, other.AdvertisingId);
    }

    [Fact]
    public void ASeededScriptRunAgainOnItsDataFolderAddsTheCoinsOfItsGiftAgain()
    {
        var folder = NewFolder();
        var first = Play(seed: 11, folder);
        // The clock starts again at the script's epoch, so the second gift needs a longer shift.
        var second = Play(seed: 11, folder, Script.Replace("time +86400", "time +259200", StringComparison.Ordinal));

        var firstIds = AppliedChanges(first.Dumps[^1]);
        var secondIds = AppliedChanges(second.Dumps[^1]);
        Assert.NotEmpty(firstIds);
        Assert.Equal(firstIds.Count * 2, secondIds.Count);
        // The seed is the same in both runs, yet the ids must differ: a repeated id would mean
        // that the second gift was taken for a change already applied.
        Assert.Equal(secondIds.Count, secondIds.Distinct().Count());
        Assert.Equal(Coins(first.Dumps[^1]) * 2, Coins(second.Dumps[^1]));
    }

    private static List<string> AppliedChanges(string dump) =>
        [.. Document(dump)["AppliedChanges"]!.Select(id => (string)id!)];

    private static long Coins(string dump) => (long)Document(dump)["TotalCurrency"]!;

    /// <summary>
    /// Drops the "dump " prefix, since only the rest of the line is JSON.
    /// </summary>
    private static Newtonsoft.Json.Linq.JToken Document(string dump) => Newtonsoft.Json.Linq.JObject.Parse(dump["dump ".Length..])["document"]!;

    private string NewFolder()
    {
        var folder = Directory.CreateTempSubdirectory("deepclaw-seeded-test-").FullName;
        folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Passing a folder lets a run continue on earlier data; null gives it an empty one. The "-"
    /// after --script makes the launch read the script from the reader handed in.
    /// </summary>
    private (string[] Dumps, string User, string AdvertisingId) Play(int seed, string? folder = null, string script = Script)
    {
        folder ??= NewFolder();
        var output = new StringWriter();
        var status = Program.Run(["--headless", "--script", "-", "--data-dir", folder, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            new StringReader(script), output, TextWriter.Null, _ => null, DeepclawGame.Definition, DriverExtensions.OfGame);
        // The whole output serves as the failure message, so a script that stopped early shows
        // where.
        Assert.True(status == ExitStatus.Finished, output.ToString());
        DriverRun.AssertOnlyExpectedErrors(output.ToString());
        var dumps = output.ToString().Split('\n').Where(l => l.StartsWith("dump ", StringComparison.Ordinal)).ToArray();
        // The files are read once the run has ended, and are compared as raw text.
        return (dumps, File.ReadAllText(Path.Combine(folder, EmbeddedCloudAuth.FileName)), File.ReadAllText(Path.Combine(folder, EmbeddedAttributionService.AdvertisingIdFileName)));
    }
}
