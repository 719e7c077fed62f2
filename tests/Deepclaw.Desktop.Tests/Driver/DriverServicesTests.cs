/*
 * Checks the driver commands that steer the services: network, time service, clock, ads and cloud
 * faults. The tests hand single commands to the extensions without a script, through Run, and then
 * read the state of the session's services. An extension has three answers: true when it carried
 * out the command, false when the command is not its own, and a ScriptException when it is its own
 * but malformed. Sessions share the test's temporary folder, so each must be disposed before
 * Dispose deletes it.
 */
using Deepclaw.Driver;
using Deepclaw.Hosting;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;
using Deepclaw.Services;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Http;
using Deepclaw.Services.Settings;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Tests.Driver;

public sealed class DriverServicesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-services-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each row holds the commands, how to read the state they change, and the value expected after
    /// the last of them. Time shifts add up instead of replacing each other: +90 and then -30.5
    /// give 59.5 s. Rows with two opposite commands check that a switch can be taken back.
    /// </summary>
    public static TheoryData<string[], Func<ServiceBundle, object>, object> Switches => new()
    {
        { ["network down"], s => s.Outside.NetworkDown, true },
        { ["network down", "network up"], s => s.Outside.NetworkDown, false },
        { ["timeservice down"], s => s.Outside.TimeService, TimeServiceMode.Down },
        { ["timeservice error"], s => s.Outside.TimeService, TimeServiceMode.Error },
        { ["timeservice error", "timeservice up"], s => s.Outside.TimeService, TimeServiceMode.Up },
        { ["time +90", "time -30.5"], s => s.Outside.TimeOffset, TimeSpan.FromSeconds(59.5) },
        { ["ads fill off"], s => s.Outside.Ads.Fill, false },
        { ["ads fill off", "ads fill on"], s => s.Outside.Ads.Fill, true },
        { ["ads showfail on"], s => s.Outside.Ads.ShowFail, true },
        { ["ads latency 2.5"], s => s.Outside.Ads.LoadLatency, 2.5 },
        { ["cloud database down"], s => s.Cloud.Faults.DatabaseDown, true },
        { ["cloud signin failed"], s => s.Cloud.Faults.SignIn, SignInFault.Failed },
        { ["cloud dependencies missing", "cloud dependencies ok"], s => s.Cloud.Faults.DependenciesMissing, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void OutsideSwitchesChangeTheServicesAndOutliveARelaunch(string[] commands, Func<ServiceBundle, object> read, object expected)
    {
        // Both sessions come from this one launcher, as in a relaunch. The first is disposed
        // before the second starts, and the second gets no commands, so what it shows was carried
        // over.
        var launcher = new GameLauncher(new LaunchOptions { Services = new ServiceSettings { DataFolder = folder } }, DriverDemoScene.Definition);
        using (var session = Start(launcher))
        {
            foreach (var command in commands) Assert.True(Run(session, command));
            Assert.Equal(expected, read(session.Services));
        }
        using var relaunched = Start(launcher);
        Assert.Equal(expected, read(relaunched.Services));
    }

    /// <summary>
    /// Covers a missing or unknown word, a time without its sign, a negative latency and numbers
    /// out of range. A TimeSpan holds about 9.2e11 seconds either way, so -1e12 is a valid number
    /// but too large a shift, and must still end as a script error.
    /// </summary>
    [Theory]
    [InlineData("network sideways")]
    [InlineData("network")]
    [InlineData("timeservice slow")]
    [InlineData("time 30")]
    [InlineData("time +soon")]
    [InlineData("time +1e308")]
    [InlineData("time -1e12")]
    [InlineData("ads fill")]
    [InlineData("ads fill maybe")]
    [InlineData("ads latency -1")]
    [InlineData("ads volume 3")]
    public void MalformedSwitchesAreScriptErrors(string command)
    {
        var launcher = new GameLauncher(new LaunchOptions { Services = new ServiceSettings { DataFolder = folder } }, DriverDemoScene.Definition);
        using var session = Start(launcher);
        // A bad command that begins with a known word must throw; returning false would pass it on
        // as if it belonged to another extension.
        Assert.Throws<ScriptException>(() => Run(session, command));
    }

    [Fact]
    public void OtherCommandsAreLeftToTheOtherExtensions()
    {
        var launcher = new GameLauncher(new LaunchOptions { Services = new ServiceSettings { DataFolder = folder } }, DriverDemoScene.Definition);
        using var session = Start(launcher);
        Assert.False(new ServicesDriverExtension(session.Services, development: true).TryRun(new DriverCommand("demo echo hi", TextWriter.Null)));
    }

    [Fact]
    public void TheDumpShowsTheWindowsCaptureFlag()
    {
        var launcher = new GameLauncher(new LaunchOptions { Services = new ServiceSettings { DataFolder = folder } }, DriverDemoScene.Definition);
        using var session = Start(launcher);
        var extension = new ServicesDriverExtension(session.Services, development: true);
        session.Services.Capture.RunOnUiThread(static w => w.AddFlags(w.FlagSecure));
        // Runs what is waiting on the world's dispatcher before the dump is written, since no
        // frame runs here to do it.
        session.World.Dispatcher.RunPending();

        var dump = new JObject();
        extension.WriteDumpFields(dump);

        Assert.Equal("{\"secure\":true,\"requests\":1}", dump["capture"]!.ToString(Newtonsoft.Json.Formatting.None));
    }

    /// <summary>
    /// The manual clock and scripted pointer keep real time and a real mouse out of the test. The
    /// caller owns the session and must dispose it.
    /// </summary>
    private static GameSession Start(GameLauncher launcher) => launcher.Start(new HostParts { Clock = new ManualClock(), PointerSource = new ScriptedPointer() });

    /// <summary>
    /// Stops at the first extension that takes the command and gives false when none does; a
    /// ScriptException passes through to the caller.
    /// </summary>
    private static bool Run(GameSession session, string command) =>
        DriverExtensions.OfServices(session).Any(e => e.TryRun(new DriverCommand(command, TextWriter.Null)));
}
