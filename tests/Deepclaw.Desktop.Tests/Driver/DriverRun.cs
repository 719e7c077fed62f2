using Deepclaw.Driver;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Timing;
using Deepclaw.Hosting;
using Deepclaw.Services.Settings;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>
/// Plays a script against the demo scene in a data folder of its own and keeps what it printed. An error the
/// game logs fails the test unless the test named it in <c>expectedErrors</c>.
/// </summary>
public sealed class DriverRun : IDisposable
{
    /// <summary>What marks an error among the printed log lines (<c>[t=1.250] error: text</c>).</summary>
    private static readonly string ErrorMark = "] " + ConsoleLogSink.LevelName(LogLevel.Error) + ": ";

    public DriverRun() => DataDirectory = Directory.CreateTempSubdirectory("deepclaw-driver-test-").FullName;

    public string DataDirectory { get; }
    public int Status { get; private set; }
    public string Output { get; private set; } = "";
    public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>Plays the script against the demo scene (or the given game).</summary>
    /// <param name="development">False: the launch the player's build makes (no calls, no fault switches).</param>
    /// <param name="expectedErrors">Texts of the errors the script provokes (a logged error containing one of them).</param>
    public static DriverRun Play(string script, int seed = 1, GameDefinition? game = null, bool development = true, params string[] expectedErrors)
    {
        var run = new DriverRun();
        run.Run(script, seed, game, development, expectedErrors);
        return run;
    }

    public DriverRun Run(string script, int seed = 1, GameDefinition? game = null, bool development = true, params string[] expectedErrors)
    {
        var options = new LaunchOptions { Services = new ServiceSettings { DataFolder = DataDirectory }, Seed = seed, ManualClock = new ManualClock(), Development = development };
        var launcher = new GameLauncher(options, game ?? DriverDemoScene.Definition);
        using var output = new StringWriter();
        Status = new ScriptDriver(launcher, output, extensions: game == null ? DriverDemoScene.Extensions : DriverExtensions.OfGame).Run(new StringReader(script));
        Output = output.ToString();
        AssertOnlyExpectedErrors(Output, expectedErrors);
        return this;
    }

    /// <summary>Fails when the printed log holds an error none of the texts is part of.</summary>
    public static void AssertOnlyExpectedErrors(string output, params string[] expectedErrors)
    {
        ArgumentNullException.ThrowIfNull(output);
        var unexpected = output.Split('\n')
            .Where(l => l.StartsWith("[t=", StringComparison.Ordinal) && l.Contains(ErrorMark, StringComparison.Ordinal))
            .Where(l => !expectedErrors.Any(text => l.Contains(text, StringComparison.Ordinal)))
            .ToArray();
        if (unexpected.Length > 0) Assert.Fail("The game logged errors the test did not expect:\n" + string.Join("\n", unexpected));
    }

    /// <summary>The one line of output that starts with the prefix.</summary>
    public string Line(string prefix) => Assert.Single(Lines, l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The one dump the script printed.</summary>
    public JObject Dump()
    {
        var line = Line("dump ");
        return JObject.Parse(line["dump ".Length..]);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
