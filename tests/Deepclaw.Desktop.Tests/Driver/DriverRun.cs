using Deepclaw.Driver;
using Deepclaw.Engine.Timing;
using Deepclaw.Hosting;
using Deepclaw.Services.Settings;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>Plays a script against the demo scene in a data folder of its own and keeps what it printed.</summary>
public sealed class DriverRun : IDisposable
{
    public DriverRun() => DataDirectory = Directory.CreateTempSubdirectory("deepclaw-driver-test-").FullName;

    public string DataDirectory { get; }
    public int Status { get; private set; }
    public string Output { get; private set; } = "";
    public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>Plays the script against the demo scene (or the given game).</summary>
    /// <param name="development">False: the launch the player's build makes (no calls, no fault switches).</param>
    public static DriverRun Play(string script, int seed = 1, GameDefinition? game = null, bool development = true)
    {
        var run = new DriverRun();
        run.Run(script, seed, game, development);
        return run;
    }

    public DriverRun Run(string script, int seed = 1, GameDefinition? game = null, bool development = true)
    {
        var options = new LaunchOptions { Services = new ServiceSettings { DataFolder = DataDirectory }, Seed = seed, ManualClock = new ManualClock(), Development = development };
        var launcher = new GameLauncher(options, game ?? DriverDemoScene.Definition);
        using var output = new StringWriter();
        Status = new ScriptDriver(launcher, output, extensions: game == null ? DriverDemoScene.Extensions : DriverExtensions.OfGame).Run(new StringReader(script));
        Output = output.ToString();
        return this;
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
