/*
 * Plays the same kinds of script line with development switched off and on, and compares the
 * outcomes. Without it, calls and fault switches must end the script with an error that names the
 * command, while taps, expectations and a configuration import still work. With it, such lines run
 * and the script finishes.
 */
using Deepclaw.Driver;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>What a script may do in the player's build: play and look, but not call the game's operations or switch faults.</summary>
public sealed class DriverDevelopmentTests
{
    [Theory]
    [InlineData("call DriverDemoGame.Tapped", "'call'")]
    [InlineData("network down", "'network'")]
    [InlineData("timeservice error", "'timeservice'")]
    [InlineData("time +86400", "'time'")]
    [InlineData("ads showfail on", "'ads'")]
    [InlineData("ads fill off", "'ads'")]
    [InlineData("cloud signin failed", "'cloud signin'")]
    [InlineData("cloud database down", "'cloud database'")]
    [InlineData("cloud dependencies missing", "'cloud dependencies'")]
    public void ThePlayersBuildRefusesCallsAndFaultSwitchesAsScriptErrors(string line, string named)
    {
        using var run = DriverRun.Play("frames 1\n" + line + "\ndump", development: false);

        Assert.Equal(ExitStatus.ScriptError, run.Status);
        Assert.Contains($"script error, line 2: {named} exists only in a development build (built with -p:DeepclawDevelopment=true); this build refuses it.", run.Lines);
        // No dump line may appear, so the refusal stops the script and does not merely skip the
        // command.
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("dump ", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePlayersBuildStillPlaysScriptsAndImportsAConfiguration()
    {
        // The run is created before it plays anything because the configuration file is written to
        // its data folder and the script needs that path.
        using var run = new DriverRun();
        var config = Path.Combine(run.DataDirectory, "config.json");
        // Starts from the shipped configuration and changes one value, so the import gets a
        // complete document with known keys.
        var shipped = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "config", "remote-config.json")));
        shipped["InterFreq"] = 3;
        File.WriteAllText(config, shipped.ToString());

        run.Run($"cloud config {config}\ntap DemoButton\nexpect text DemoCount = 1\nuntil log Demo tapped 1", development: false);

        // The output is passed as the assertion message, so a failure shows the whole transcript
        // and not just a wrong status.
        Assert.True(run.Status == ExitStatus.Finished, run.Output);
        Assert.Contains("cloud config imported from " + config, run.Lines);
    }

    [Fact]
    public void ADevelopmentLaunchRunsTheSameLines()
    {
        // The call reaches Tapped without any pointer, so a label reading 1 at the end shows that
        // it took effect and that the two fault lines after it did not stop the script.
        using var run = DriverRun.Play("call DriverDemoGame.Tapped\nnetwork down\ncloud signin failed\nexpect text DemoCount = 1");

        Assert.True(run.Status == ExitStatus.Finished, run.Output);
    }
}
