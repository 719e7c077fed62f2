/*
 * Runs the driver's cloud commands against a real launched session with the embedded backend. The
 * constructor starts the demo scene on a temporary data folder and wraps the session's services in
 * the cloud extension, so a command given through Run changes what the same services answer next.
 * Service calls are asynchronous and are finished through Wait, which also runs the session's
 * dispatcher. The tests cover the switches, refused commands, importing a configuration, and the
 * dumped state.
 */
using Deepclaw.Driver;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;
using Deepclaw.Hosting;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;
using Deepclaw.Services.Settings;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>The driver's cloud words against the embedded backend of a launched demo scene.</summary>
public sealed class DriverCloudTests : IDisposable
{
    /// <summary>
    /// Created on disk at once, and also used by the import test for its own files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-cloud-driver-test-").FullName;
    private readonly GameSession session;
    private readonly CloudDriverExtension cloud;

    public DriverCloudTests()
    {
        var launcher = new GameLauncher(new LaunchOptions { Services = new ServiceSettings { DataFolder = folder } }, DriverDemoScene.Definition);
        session = launcher.Start(new HostParts { Clock = new ManualClock(), PointerSource = new ScriptedPointer() });
        cloud = new CloudDriverExtension(session.Services, development: true);
    }

    public void Dispose()
    {
        // The session goes first, so that its services have let go of their files before the
        // folder is deleted.
        session.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string Run(string line)
    {
        var output = new StringWriter();
        // Run is only for lines the extension should claim. A malformed one throws a
        // ScriptException from TryRun, which passes through to the caller.
        Assert.True(cloud.TryRun(new DriverCommand(line, output)));
        return output.ToString().Trim();
    }

    private void Wait(Task task)
    {
        // Work queued on the dispatcher runs only when RunPending is called, so simply blocking on
        // the task could leave it waiting for this very thread. The loop polls up to 500 times, 5
        // ms apart, or about 2.5 seconds.
        for (var i = 0; i < 500 && !task.IsCompleted; i++)
        {
            Thread.Sleep(5);
            session.World.Dispatcher.RunPending();
        }
        // Rethrows a failed task's own exception, not wrapped in an AggregateException.
        task.GetAwaiter().GetResult();
    }

    private T Wait<T>(Task<T> task)
    {
        // The cast picks the non-generic overload; without it this method would call itself
        // without end.
        Wait((Task)task);
        return task.Result;
    }

    [Fact]
    public void TheSwitchesReachWhatTheServicesDo()
    {
        var auth = session.Services.Auth;
        Assert.Equal("cloud signin failed", Run("cloud signin failed"));
        Assert.Equal(SignInStatus.Failed, Wait(auth.SignInAnonymouslyAsync()).Status);
        Run("cloud signin cancelled");
        Assert.Equal(SignInStatus.Cancelled, Wait(auth.SignInAnonymouslyAsync()).Status);
        // A switch holds until the next command changes it, so "none" is needed to lift the
        // cancelled state before sign-in can succeed.
        Run("cloud signin none");
        Assert.Equal(SignInStatus.Succeeded, Wait(auth.SignInAnonymouslyAsync()).Status);
        Run("cloud dependencies missing");
        Assert.Equal(DependencyStatus.UnavailableMissing, Wait(auth.CheckDependenciesAsync()));
    }

    /// <summary>
    /// The rows cover a missing switch, a missing value, unknown values, a number where a word
    /// belongs, and an unknown switch.
    /// </summary>
    [Theory]
    [InlineData("cloud")]
    [InlineData("cloud signin")]
    [InlineData("cloud signin sometimes")]
    [InlineData("cloud signin 1")]
    [InlineData("cloud database sideways")]
    [InlineData("cloud weather down")]
    public void MalformedCommandsAreScriptErrorsWithTheUsage(string line) =>
        Assert.Contains("usage", Assert.Throws<ScriptException>(() => Run(line)).Message);

    /// <summary>
    /// An unknown verb returns false instead of throwing, unlike an unknown word after "cloud".
    /// </summary>
    [Fact]
    public void OtherVerbsAreLeftToTheOtherExtensions() =>
        Assert.False(cloud.TryRun(new DriverCommand("network down", TextWriter.Null)));

    [Fact]
    public void AConfigurationFileIsImportedOrRefusedWithTheReason()
    {
        // Starting from the shipped configuration keeps the rest of the document acceptable, so
        // only InterFreq decides the outcome.
        var config = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "config", "remote-config.json")));
        config["InterFreq"] = 7;
        var good = Path.Combine(folder, "good.json");
        File.WriteAllText(good, config.ToString());
        var bad = Path.Combine(folder, "bad.json");
        // Valid JSON, but an array, so it is refused for its shape and not its syntax.
        File.WriteAllText(bad, "[7]");
        config["InterFreq"] = "seven";
        var outOfSchema = Path.Combine(folder, "out-of-schema.json");
        File.WriteAllText(outOfSchema, config.ToString());

        Assert.StartsWith("cloud config imported", Run("cloud config " + good), StringComparison.Ordinal);
        Assert.Contains("not a JSON object", Assert.Throws<ScriptException>(() => Run("cloud config " + bad)).Message, StringComparison.Ordinal);
        Assert.Contains("\"InterFreq\" must be a whole number", Assert.Throws<ScriptException>(() => Run("cloud config " + outOfSchema)).Message, StringComparison.Ordinal);
        // Read after both refusals: the 7 from the good file is still there, so a refused import
        // leaves the stored configuration alone.
        Assert.Equal(7L, session.Services.Cloud.ReadDocument(EmbeddedCloudDatabase.RemoteConfigPath)?["InterFreq"]);
    }

    [Fact]
    public void TheDumpShowsTheSignedInPlayersStoredDocumentOnceThereIsOne()
    {
        var before = new JObject();
        cloud.WriteDumpFields(before);
        // The field is present and null before sign-in, not left out.
        Assert.Equal(JTokenType.Null, before["document"]!.Type);

        var user = Wait(session.Services.Auth.SignInAnonymouslyAsync()).User!;
        // The gift time holds quotation marks of its own, so the dump must escape them; the array
        // must stay an array.
        var stored = new Dictionary<string, object?> { ["TotalCurrency"] = 120, ["Event"] = new[] { 100, 200 }, ["LastGiftTime"] = "\"x\"" };
        // The document is stored under the signed-in user's id, which is how the dump can tell
        // whose document to show.
        Wait(session.Services.Database.Document(CloudDriverExtension.PlayerCollection + "/" + user.UserId).SetAsync(stored));
        var after = new JObject();
        cloud.WriteDumpFields(after);

        Assert.Equal("""{"TotalCurrency":120,"Event":[100,200],"LastGiftTime":"\"x\""}""", after["document"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal(user.UserId, (string?)after["cloud"]!["user"]);
    }
}
