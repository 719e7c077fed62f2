/*
 * Starts game sessions in process with the remote backend chosen and feeds driver commands
 * straight to the service extensions, so no script runs. Start builds each session from a manual
 * clock and a scripted pointer over one temporary folder, which Dispose deletes after the test.
 * The last test needs no session: it loads settings from command-line flags and an environment
 * lookup.
 */
using Deepclaw.Driver;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;
using Deepclaw.Hosting;
using Deepclaw.Services.Settings;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>The remote profile as the driver sees it, with no server listening (nothing here needs one).</summary>
public sealed class DriverRemoteProfileTests : IDisposable
{
    /// <summary>
    /// The trailing slash matters to the dump test: the probe address is this text plus "v1/probe",
    /// while the time service host is expected without the slash.
    /// </summary>
    private const string Server = "http://127.0.0.1:9/";
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-remote-profile-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private GameSession Start() =>
        new GameLauncher(new LaunchOptions { Services = new ServiceSettings { DataFolder = folder, Backend = ServiceSettings.RemoteBackend, ServerUrl = Server } }, DriverDemoScene.Definition)
            .Start(new HostParts { Clock = new ManualClock(), PointerSource = new ScriptedPointer() });

    [Fact]
    public void The_dump_names_the_profile_and_the_server_and_the_probe_and_time_service_are_the_servers()
    {
        using var session = Start();
        var dump = new JObject();

        foreach (var extension in DriverExtensions.OfServices(session)) extension.WriteDumpFields(dump);

        Assert.Equal("remote", dump["cloud"]!.Value<string>("profile"));
        Assert.Equal(Server, dump["cloud"]!.Value<string>("server"));
        Assert.Equal(Server + "v1/probe", session.Services.Settings.ProbeUrl);
        Assert.Equal(Server.TrimEnd('/'), session.Services.Settings.TimeServiceHost);
    }

    [Theory]
    [InlineData("cloud database down", "PostgreSQL")]
    [InlineData("cloud config config/remote-config.json", "import-config")]
    [InlineData("time +60", "game server's")]
    public void Switches_that_mean_nothing_against_a_server_are_clear_script_errors(string command, string reason)
    {
        using var session = Start();

        // Any offers the command to one extension after another until one takes it, so the
        // ScriptException of the extension that knows the command passes straight out through Any.
        var error = Assert.Throws<ScriptException>(() => DriverExtensions.OfServices(session).Any(e => e.TryRun(new DriverCommand(command, TextWriter.Null))));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_pulled_network_cuts_the_games_own_requests_to_the_server_off_as_well()
    {
        using var session = Start();
        session.Services.Outside.NetworkDown = true;

        // The request goes through the world's own HTTP client, and the cut shows up in the
        // result's Error text instead of as an exception. Checking for "network is down" tells the
        // switch apart from an ordinary refused connection.
        var probe = await session.World.Http.HeadAsync(session.Services.Settings.ProbeUrl, TimeSpan.FromSeconds(2));

        Assert.Contains("network is down", probe.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--backend", "remote" }, null)]
    [InlineData(new[] { "--backend", "remote", "--server", "http://127.0.0.1:5080" }, "http://127.0.0.1:5080")]
    public void The_remote_backend_needs_a_server_address(string[] flags, string? server)
    {
        // A null server marks the row where loading must fail with a message naming the missing
        // flag; the checks further down apply only to a row with an address.
        if (server == null)
        {
            Assert.Contains("--server URL", Assert.Throws<SettingsException>(() => SettingsLoader.Load(flags, _ => null, folder)).Message, StringComparison.Ordinal);
            return;
        }
        var settings = SettingsLoader.Load(flags, _ => null, folder).Settings;
        Assert.Equal((ServiceSettings.RemoteBackend, server), (settings.Backend, settings.ServerUrl));
        // The same address must also be accepted from the DEEPCLAW_SERVER_URL variable when the
        // flag is left out.
        Assert.Equal(server, SettingsLoader.Load(["--backend", "remote"], v => v == "DEEPCLAW_SERVER_URL" ? server : null, folder).Settings.ServerUrl);
    }
}
