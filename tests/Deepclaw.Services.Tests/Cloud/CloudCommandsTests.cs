/*
 * Checks the text commands that steer the cloud services and the fields they add to a state dump.
 * Run splits a line into a verb and its arguments and hands them to TryRun, which answers with
 * text, returns null for a verb that is not its own, or throws a FormatException for a malformed
 * command. Commands, sign-in and database work on the same objects as the tests, so a switch is
 * proved by what the services do next.
 */
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Tests.Cloud;

public sealed class CloudCommandsTests : IDisposable
{
    private readonly CloudTestFolder folder = new();
    private readonly CloudMainThread main = new();
    private readonly CloudFaults faults = new();
    private readonly EmbeddedCloudDatabase db;
    private readonly EmbeddedCloudAuth auth;
    private readonly CloudCommands commands;

    public CloudCommandsTests()
    {
        // The database and the sign-in get the same faults object, which is how a command reaches
        // both.
        db = main.OpenDatabase(folder.Path, faults);
        auth = new EmbeddedCloudAuth(folder.Path, main.Dispatcher, faults, main.Reports.Add);
        commands = new CloudCommands(auth, db);
    }

    public void Dispose()
    {
        // The store is closed before its folder is deleted, so it does not lose its files while
        // still open.
        db.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Splits at single spaces, so an argument, such as a file path, must not contain one.
    /// </summary>
    private string? Run(string line)
    {
        var words = line.Split(' ');
        return commands.TryRun(words[0], words[1..]);
    }

    [Fact]
    public void The_switches_reach_the_faults_the_services_read()
    {
        // An accepted command answers with its own text.
        Assert.Equal("cloud signin failed", Run("cloud signin failed"));
        Assert.Equal(SignInStatus.Failed, main.Wait(auth.SignInAnonymouslyAsync()).Status);
        Run("cloud signin cancelled");
        Assert.Equal(SignInStatus.Cancelled, main.Wait(auth.SignInAnonymouslyAsync()).Status);
        // "none" switches the fault off again, and the next sign-in succeeds on the same service.
        Run("cloud signin none");
        Assert.Equal(SignInStatus.Succeeded, main.Wait(auth.SignInAnonymouslyAsync()).Status);

        Run("cloud database down");
        Assert.True(faults.DatabaseDown);
        Run("cloud database up");
        Assert.False(faults.DatabaseDown);
        Run("cloud dependencies missing");
        Assert.Equal(DependencyStatus.UnavailableMissing, main.Wait(auth.CheckDependenciesAsync()));
    }

    /// <summary>
    /// Covers missing arguments, unknown words and "1": a number is refused although .NET enum
    /// parsing would by itself accept one.
    /// </summary>
    [Theory]
    [InlineData("cloud")]
    [InlineData("cloud signin")]
    [InlineData("cloud signin sometimes")]
    [InlineData("cloud signin 1")]
    [InlineData("cloud database sideways")]
    [InlineData("cloud weather down")]
    public void Malformed_commands_are_refused_with_the_usage(string line)
    {
        Assert.Contains("usage", Assert.Throws<FormatException>(() => Run(line)).Message);
    }

    [Fact]
    public void Other_verbs_are_left_to_other_commands()
    {
        // Null, not an exception, lets a caller pass the line on to another set of commands.
        Assert.Null(Run("network down"));
    }

    [Fact]
    public void A_configuration_file_is_imported_or_refused_with_the_reason()
    {
        var good = folder.File("good.json");
        File.WriteAllText(good, """{"InterFreq": 7}""");
        var bad = folder.File("bad.json");
        File.WriteAllText(bad, "[7]");

        Assert.StartsWith("cloud config imported", Run("cloud config " + good));
        Assert.Contains("not a JSON object", Assert.Throws<FormatException>(() => Run("cloud config " + bad)).Message);
        // The refused file has not replaced the configuration imported before it. The JSON number
        // comes back as a long, hence 7L.
        Assert.Equal(new object?[] { 7L }, db.ReadDocument(EmbeddedCloudDatabase.RemoteConfigPath)!.Values);
    }

    [Fact]
    public void The_dump_shows_the_signed_in_players_stored_document_once_there_is_one()
    {
        // With nobody signed in the "document" field is still written, as a JSON null, so a reader
        // of the dump finds the key either way.
        var before = new JObject();
        commands.WriteDumpFields(before);
        Assert.Equal(JTokenType.Null, before["document"]!.Type);

        var user = main.Wait(auth.SignInAnonymouslyAsync()).User!;
        // The stored document is looked up by the user's id. The last value includes its own
        // quotation marks, to show that they are escaped in the dump.
        main.Set(db, "GameData/" + user.UserId, [new("TotalCurrency", 120), new("Event", new[] { 100, 200 }), new("LastGiftTime", "\"x\"")]);
        var after = new JObject();
        commands.WriteDumpFields(after);

        // Fields appear in the order they were set, and numbers and arrays keep their types
        // instead of turning into text.
        Assert.Equal("""{"TotalCurrency":120,"Event":[100,200],"LastGiftTime":"\"x\""}""", after["document"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal(user.UserId, (string?)after["cloud"]!["user"]);
    }
}
