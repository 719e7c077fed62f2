/*
 * Plays short scripts against the shipped game and checks what the driver prints. Each test hands
 * its script to DriverRun.Play with DeepclawGame.Definition, which runs it to the end in a fresh
 * data folder before returning, so the assertions work on finished output. Play also fails a test
 * when the game logs an error, because none of these tests names an expected one.
 */
using Deepclaw.Hosting;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>The driver against the shipped game.</summary>
public sealed class DriverGameTests
{
    [Fact]
    public void TheGameAddsItsDumpFieldsBetweenTheEngineFieldsAndTheScreens()
    {
        using var run = DriverRun.Play("frames 2\ndump", game: DeepclawGame.Definition);
        Assert.Equal(0, run.Status);
        var dump = run.Dump();
        var names = dump.Properties().Select(p => p.Name).ToList();
        Assert.Equal(["t", "frame", "timeScale"], names.Take(3));
        Assert.Equal(["active", "labels"], names.TakeLast(2));
        // Subset takes the larger set first, so the dump must hold these names but may hold others
        // too.
        Assert.Subset(names.ToHashSet(), new HashSet<string> { "record", "document", "runCoins", "claw", "camera", "level", "connection", "dataUpdate", "inTransaction", "synchronizing" });
        Assert.Equal(["x", "y", "moveSpeed", "remainingSmashes", "tilt"], ((Newtonsoft.Json.Linq.JObject)dump["claw"]!).Properties().Select(p => p.Name));
        Assert.Equal(["x", "y", "z"], ((Newtonsoft.Json.Linq.JObject)dump["camera"]!).Properties().Select(p => p.Name));
        Assert.Equal(["created", "falling", "alive"], ((Newtonsoft.Json.Linq.JObject)dump["level"]!).Properties().Select(p => p.Name));
    }

    [Fact]
    public void ARestartIsARelaunchOnTheSameDataFolder()
    {
        using var run = DriverRun.Play("until active mainMenuScreen\ndump\nrestart\nexpect inactive mainMenuScreen\nuntil active mainMenuScreen\ndump", game: DeepclawGame.Definition);
        Assert.True(run.Status == 0, run.Output);
        // Run.Dump() accepts exactly one dump line, so the two dumps are parsed here; index 5
        // skips the prefix "dump ".
        var dumps = run.Lines.Where(l => l.StartsWith("dump ", StringComparison.Ordinal)).Select(l => Newtonsoft.Json.Linq.JObject.Parse(l[5..])).ToArray();
        Assert.Equal(2, dumps.Length);
        var user = (string?)dumps[0]["cloud"]!["user"];
        Assert.False(string.IsNullOrEmpty(user));
        Assert.Equal(user, (string?)dumps[1]["cloud"]!["user"]);
        // The relaunched world counts its frames from its own start: as many as its until ran.
        var afterRestart = run.Lines.SkipWhile(l => l != "> restart").First(l => l.StartsWith("until ok: active mainMenuScreen", StringComparison.Ordinal));
        var seconds = double.Parse(afterRestart.Split("(after ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // At 60 frames a second, a wait reported as 1.5 seconds must give frame 90; counting on
        // from before the restart would give more.
        Assert.Equal((int)Math.Round(seconds * 60), (int)dumps[1]["frame"]!);
    }

    [Fact]
    public void ATapOnAHiddenObjectMissesInsteadOfClickingWhatIsShownThere()
    {
        // A missed tap doesn't fail the script, so status 0 proves nothing about the tap; the
        // printed miss line does.
        using var run = DriverRun.Play("until active mainMenuScreen\ntap BackFromSettingsButton\nframes 2\nexpect active mainMenuScreen", game: DeepclawGame.Definition);

        Assert.True(run.Status == 0, run.Output);
        Assert.Contains("tap BackFromSettingsButton: missed ('BackFromSettingsButton' is not active)", run.Lines);
    }

    [Fact]
    public void TheUpdateButtonTellsTheScriptWhichAddressItOpens()
    {
        var config = Path.Combine(Directory.CreateTempSubdirectory("deepclaw-tests-").FullName, "remote-config.json");
        var shipped = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "config", "remote-config.json")));
        // Only this value differs from the shipped config, and the script loads the copy before
        // its first wait, so the update request appears in place of the menu.
        shipped["Required_Minimal_Game_Version"] = 99;
        File.WriteAllText(config, shipped.ToString());

        using var run = DriverRun.Play($"cloud config {config}\nuntil active requestUserToUpdateApplication\nframes 3\nuntil inactive bufferCanvas\ntap UpdateButton", game: DeepclawGame.Definition);

        Assert.True(run.Status == 0, run.Output);
        // Only the scheme and the end of the address are compared, leaving the host free to
        // differ.
        Assert.True(run.Lines.Any(l => l.StartsWith("open https://", StringComparison.Ordinal) && l.EndsWith("/store/apps/details?id=com.deepclaw.game", StringComparison.Ordinal)), run.Output);
    }
}
