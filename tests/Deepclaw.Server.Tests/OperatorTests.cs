using System.Text.Json.Nodes;
using Deepclaw.Server.Hosting;
using Deepclaw.Server.Operator;

namespace Deepclaw.Server.Tests;

/// <summary>The operator's commands on the server's executable: migrations, the configuration import and the views of players.</summary>
public sealed class OperatorTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private ServerSettings Settings => TestServer.DefaultSettings(fixture.Connection, fixture.SigningKey) with
    {
        ConfigSchemaFile = Path.Combine(PostgresCluster.RepositoryRoot(), "config", "remote-config.schema.json"),
        ConfigReferenceFile = ServerFixture.ReferenceConfigFile,
    };

    private async Task<(int Code, string Output)> RunAsync(string command, string? argument = null)
    {
        using var output = new StringWriter();
        var code = await OperatorCommands.RunAsync(command, argument, Settings, output);
        return (code, output.ToString());
    }

    public static TheoryData<string, string> BadConfigurations => new()
    {
        { "an unknown key", """{"NoSuchKey": 1}""" },
        { "a wrong kind", """{"InterFreq": "three"}""" },
        { "a key missing", """{}""" },
        { "not JSON", """{"InterFreq": """ },
    };

    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public async Task A_configuration_that_does_not_fit_the_schema_is_refused(string name, string change)
    {
        var reference = JsonNode.Parse(await File.ReadAllTextAsync(ServerFixture.ReferenceConfigFile))!.AsObject();
        string text;
        if (name == "not JSON") text = change;
        else if (name == "a key missing")
        {
            reference.Remove("TimeBetweenGifts");
            text = reference.ToJsonString();
        }
        else
        {
            foreach (var (key, value) in JsonNode.Parse(change)!.AsObject()) reference[key] = value?.DeepClone();
            text = reference.ToJsonString();
        }
        var file = Path.GetTempFileName();
        await File.WriteAllTextAsync(file, text);
        var (versionBefore, _) = await (await fixture.NewPlayerAsync()).ReadAsync("/v1/documents/Data/All%20Data");

        var (code, output) = await RunAsync("import-config", file);

        Assert.Equal(1, code);
        Assert.Contains("refused", output, StringComparison.Ordinal);
        var (versionAfter, _) = await (await fixture.NewPlayerAsync()).ReadAsync("/v1/documents/Data/All%20Data");
        Assert.Equal(versionBefore, versionAfter);
        File.Delete(file);
    }

    [Fact]
    public async Task An_imported_configuration_is_what_players_read_next()
    {
        var reference = JsonNode.Parse(await File.ReadAllTextAsync(ServerFixture.ReferenceConfigFile))!.AsObject();
        reference["InterFreq"] = 7;
        var file = Path.GetTempFileName();
        await File.WriteAllTextAsync(file, reference.ToJsonString());
        var player = await fixture.NewPlayerAsync();
        var (before, _) = await player.ReadAsync("/v1/documents/Data/All%20Data");

        var (code, output) = await RunAsync("import-config", file);

        Assert.True(code == 0, output);
        var (after, fields) = await player.ReadAsync("/v1/documents/Data/All%20Data");
        Assert.Equal(before + 1, after);
        Assert.Equal(7, (long)fields["InterFreq"]!);
        File.Delete(file);
    }

    [Fact]
    public async Task Migrating_twice_changes_nothing_the_second_time()
    {
        var (code, output) = await RunAsync("migrate");
        Assert.Equal(0, code);
        Assert.Contains("up to date", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_operator_sees_a_players_document_ledger_and_flag()
    {
        var player = await fixture.PlayerWithAsync();
        using (await player.ChangeAsync(fields => fields["TotalCurrency"] = 999_999)) { }
        using (await player.ChangeAsync(fields => fields["GuardianDetected"] = true)) { }

        var (shown, document) = await RunAsync("player", player.Id.ToString("N"));
        var (listed, flagged) = await RunAsync("flagged");
        var (read, ledger) = await RunAsync("ledger", player.Id.ToString("N"));

        Assert.Equal((0, 0, 0), (shown, listed, read));
        Assert.Contains("\"GuardianDetected\":true", document, StringComparison.Ordinal);
        Assert.Contains(player.Id.ToString("N"), flagged, StringComparison.Ordinal);
        var lines = ledger.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Contains("new-player accepted", lines[0], StringComparison.Ordinal);
        Assert.Contains("bank REFUSED", lines[1], StringComparison.Ordinal);
        Assert.Contains("999999", lines[1], StringComparison.Ordinal);
        Assert.Contains("fraud-flag accepted", lines[2], StringComparison.Ordinal);
    }
}
