/*
 * Runs the operator commands in the test process and compares their exit codes and output with
 * what players see through the API and what the database holds. RunAsync is the way in for
 * migrate, import-config, player, flagged and ledger; only the test of a taken port launches the
 * server as a process of its own. The tests share the fixture's database and its one configuration
 * document, so they compare versions before and after a command instead of expecting fixed
 * numbers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Deepclaw.Server.Hosting;
using Deepclaw.Server.Admin;

namespace Deepclaw.Server.Tests;

/// <summary>The operator's commands on the server's executable: migrations, the configuration import and the views of players.</summary>
public sealed class OperatorTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Adds the path of the repository's schema to the default settings, which import-config needs
    /// to check a file against.
    /// </summary>
    private ServerSettings Settings => TestServer.DefaultSettings(fixture.Connection, fixture.SigningKey) with
    {
        ConfigSchemaFile = Path.Combine(PostgresCluster.RepositoryRoot(), "config", "remote-config.schema.json"),
    };

    /// <summary>
    /// The argument is a file for import-config and a player id for player and ledger; migrate and
    /// flagged take none.
    /// </summary>
    private async Task<(int Code, string Output)> RunAsync(string command, string? argument = null)
    {
        using var output = new StringWriter();
        var code = await OperatorCommands.RunAsync(command, argument, Settings, output);
        return (code, output.ToString());
    }

    [Fact]
    public void Serve_on_an_address_another_program_listens_on_ends_with_1_and_says_so_last()
    {
        // Port 0 takes any free port, and the listener holds it until the test ends, so the
        // launched server is sure to find it in use.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        using var server = ServerProcess.Launch(fixture.Connection, fixture.SigningKey, ((IPEndPoint)other.LocalEndpoint).Port);

        Assert.Equal(1, server.WaitForExit(TimeSpan.FromSeconds(60)));
        // Empty lines are dropped so that a trailing line break does not count as the last line.
        var last = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Equal($"Failed to bind to address http://127.0.0.1:{((IPEndPoint)other.LocalEndpoint).Port}: {ServerProcess.AddressInUse}.", last);
    }

    /// <summary>The reference configuration with one key replaced (null: removed), or the text itself when no key is given.</summary>
    public static TheoryData<string?, string?, string> BadConfigurations => new()
    {
        { "NoSuchKey", "1", "\"NoSuchKey\" is not a key of the configuration" },
        { "InterFreq", "\"three\"", "\"InterFreq\" must be of type integer" },
        { "TimeBetweenGifts", null, "\"TimeBetweenGifts\" is missing" },
        { "InterFreq", "1099511627776", "\"InterFreq\" must be at most 2147483647" },
        { "InterFreq", "0", "\"InterFreq\" must be at least 1" },
        { "FreeGift_Multipliers", "[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17]", "\"FreeGift_Multipliers\" must hold at most 16 elements" },
        { "Banner", "[true]", "\"Banner\" element 1 must be of type string or number" },
        { "AdNetwork", "\"" + new string('n', 300) + "\"", "\"AdNetwork\" must be at most 256 characters long" },
        { null, """{"InterFreq": """, "is not valid JSON" },
        { null, "[1]", "must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public async Task A_configuration_that_does_not_fit_the_schema_is_refused_with_status_2_naming_the_key(string? key, string? value, string reason)
    {
        // Parsed anew for each row, so that a change made for one row does not reach the next.
        var reference = JsonNode.Parse(await File.ReadAllTextAsync(ServerFixture.ReferenceConfigFile))!.AsObject();
        // The values are JSON text: "0" becomes a number and "\"three\"" a string. A row without a
        // key skips both branches, since its text may not parse at all, and is written to the file
        // as it is.
        if (key is not null && value is null) reference.Remove(key);
        else if (key is not null) reference[key] = JsonNode.Parse(value!);
        var file = Path.GetTempFileName();
        await File.WriteAllTextAsync(file, key is null ? value : reference.ToJsonString());

        await AssertRefusedAsync(file, reason);
        File.Delete(file);
    }

    [Fact]
    public async Task A_configuration_over_the_largest_size_is_refused_unread()
    {
        var file = Path.GetTempFileName();
        // 16 * 1024 * 1024 + 1 is 16777217, one byte over the limit. The file holds only zero
        // bytes and is no JSON either, so a message about its size shows that the size is checked
        // before the content.
        using (var stream = File.Create(file)) stream.SetLength(16 * 1024 * 1024 + 1);

        await AssertRefusedAsync(file, "bytes long, more than the 16777216");
        File.Delete(file);
    }

    /// <summary>
    /// Besides the exit code and the reason, this checks that the refused import left the stored
    /// configuration alone: its version, read by a new player before and after, must be the same.
    /// </summary>
    private async Task AssertRefusedAsync(string file, string reason)
    {
        var (versionBefore, _) = await (await fixture.NewPlayerAsync()).ReadAsync("/v1/documents/Data/All%20Data");

        var (code, output) = await RunAsync("import-config", file);

        Assert.Equal(2, code);
        Assert.Contains(reason, output, StringComparison.Ordinal);
        var (versionAfter, _) = await (await fixture.NewPlayerAsync()).ReadAsync("/v1/documents/Data/All%20Data");
        Assert.Equal(versionBefore, versionAfter);
    }

    [Fact]
    public async Task An_imported_configuration_is_what_players_read_next()
    {
        var reference = JsonNode.Parse(await File.ReadAllTextAsync(ServerFixture.ReferenceConfigFile))!.AsObject();
        reference["InterFreq"] = 7;
        var file = Path.GetTempFileName();
        await File.WriteAllTextAsync(file, reference.ToJsonString());
        // The player signs in before the import and reads again after it, so the new configuration
        // must reach players who are already signed in.
        var player = await fixture.NewPlayerAsync();
        var (before, _) = await player.ReadAsync("/v1/documents/Data/All%20Data");

        var (code, output) = await RunAsync("import-config", file);

        // The command's output is the assertion's message, so a failed import tells its reason in
        // the test result.
        Assert.True(code == 0, output);
        var (after, fields) = await player.ReadAsync("/v1/documents/Data/All%20Data");
        // Relative to the version read above, because other tests of this class import
        // configurations too; one import raises it by exactly one.
        Assert.Equal(before + 1, after);
        Assert.Equal(7, (long)fields["InterFreq"]!);
        File.Delete(file);
    }

    [Fact]
    public async Task A_change_that_read_the_configuration_before_an_import_conflicts()
    {
        var player = await fixture.PlayerWithAsync();
        // Read before the import and kept, so that the transaction below can name a version that
        // is out of date by then.
        var (configurationBefore, _) = await player.ReadAsync("/v1/documents/Data/All%20Data");
        // The conflict below rests on this import giving the configuration a new version, even if
        // it brings the same content.
        var (code, output) = await RunAsync("import-config", ServerFixture.ReferenceConfigFile);
        Assert.True(code == 0, output);
        // A first revive made after the import is accepted, which shows that the move itself is
        // allowed and that the later 409 is not about the rules of a revive.
        using (var revive = await player.ChangeAsync(fields => fields["RvCount"] = 1, GamePlayer.Move("revive"))) Assert.Equal(200, (int)revive.StatusCode);
        var (version, fields) = await player.ReadAsync();
        fields["RvCount"] = 2;

        // Sent by hand to control the versions it claims to have read: the player's own is current
        // and only the configuration's is old, so that one must cause the conflict.
        using var stale = await player.SendAsync(HttpMethod.Post, "/v1/transactions", new JsonObject
        {
            ["requestId"] = GamePlayer.NewRequestId(),
            ["reads"] = new JsonArray(new JsonObject { ["path"] = player.Path, ["version"] = version }, new JsonObject { ["path"] = "Data/All Data", ["version"] = configurationBefore }),
            ["writes"] = new JsonArray(new JsonObject { ["path"] = player.Path, ["fields"] = fields }),
            ["move"] = GamePlayer.Move("revive"),
        });

        Assert.Equal(409, (int)stale.StatusCode);
        // Still 1 and not 2: a transaction that conflicts writes nothing.
        Assert.Equal(1, (long)(await player.ReadAsync()).Fields["RvCount"]!);
    }

    [Fact]
    public async Task Migrating_twice_changes_nothing_the_second_time()
    {
        // The fixture's database has its migrations already, so this single run is the second one.
        var (code, output) = await RunAsync("migrate");
        Assert.Equal(0, code);
        Assert.Contains("up to date", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task What_players_wrote_shows_in_the_ledger_escaped_one_row_a_line()
    {
        var player = await fixture.PlayerWithAsync();
        // The field name holds an escape sequence that clears a terminal and U+202E, which turns
        // the direction of text. The change is refused with 422, but the ledger keeps it, name
        // included.
        using (var forged = await player.ChangeAsync(fields => fields["\u001b[2J\u202eGems"] = 1, GamePlayer.Move("write-back"))) Assert.Equal(422, (int)forged.StatusCode);
        // A row kept from before request ids had an alphabet, whose id would print a row of its own.
        await using (var insert = fixture.Db.CreateCommand("""
            INSERT INTO ledger (player_id, request_id, status, body, rule, accepted, after, reason)
            VALUES ($1, $2, 422, '{}', 'bank', false, '{}', 'forged')
            """))
        {
            insert.Parameters.Add(new Npgsql.NpgsqlParameter { Value = player.Id });
            // The line break would start a line that looks like an accepted bank; U+0085 and
            // U+009B are control characters above the ASCII range.
            insert.Parameters.Add(new Npgsql.NpgsqlParameter { Value = "x\n2026-12-24 12:00:00.000  y  bank accepted  {} -> {\"TotalCurrency\": 999999}\u0085\u009b" });
            await insert.ExecuteNonQueryAsync();
        }

        var (code, ledger) = await RunAsync("ledger", player.Id.ToString("N"));

        Assert.Equal(0, code);
        var lines = ledger.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The new player, the refused change and the inserted row. A fourth line would mean that
        // the break in the id was printed as it is.
        Assert.Equal(3, lines.Length);
        // IsControl covers U+001B, U+0085 and U+009B but not U+202E, which is a format character
        // and needs the second check.
        Assert.DoesNotContain(lines, line => line.Any(c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format));
        Assert.Contains("unknown-field REFUSED", lines[1], StringComparison.Ordinal);
        Assert.Contains("\\u001b[2J\\u202eGems", lines[1], StringComparison.Ordinal);
        Assert.Contains("x\\u000a2026-12-24", lines[2], StringComparison.Ordinal);
        // The insert gives the row no earlier state, so (new) stands before the arrow and the {}
        // after it is the row's own.
        Assert.EndsWith("\\u0085\\u009b  bank REFUSED  (new) -> {}  forged", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_operator_sees_a_players_document_ledger_and_flag()
    {
        var player = await fixture.PlayerWithAsync();
        // A bank without a recording of its run, which is refused. The answer is only disposed
        // here; the refusal is checked in the ledger below.
        using (await player.ChangeAsync(fields => fields["TotalCurrency"] = 999_999, GamePlayer.Move("bank"))) { }
        using (await player.ChangeAsync(fields => fields["GuardianDetected"] = true, GamePlayer.Move("fraud-flag"))) { }

        var (shown, document) = await RunAsync("player", player.Id.ToString("N"));
        var (listed, flagged) = await RunAsync("flagged");
        var (read, ledger) = await RunAsync("ledger", player.Id.ToString("N"));

        Assert.Equal((0, 0, 0), (shown, listed, read));
        Assert.Contains("\"GuardianDetected\":true", document, StringComparison.Ordinal);
        // Ids are printed as 32 hex digits without hyphens, the same form the player and ledger
        // commands are given.
        Assert.Contains(player.Id.ToString("N") + "  flagged at ", flagged, StringComparison.Ordinal);
        // Rows come oldest first, so the line numbers below follow the order of the moves above:
        // sign-up, bank, flag.
        var lines = ledger.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Contains("new-player accepted", lines[0], StringComparison.Ordinal);
        // The refused row names the rule that decided, run-replay, and not the move that was sent,
        // bank.
        Assert.Contains("run-replay REFUSED", lines[1], StringComparison.Ordinal);
        // A refused row shows both sides: the stored value of 0 and, checked next, the 999999 that
        // was asked for.
        Assert.Contains("\"TotalCurrency\": 0, ", lines[1], StringComparison.Ordinal);
        Assert.Contains("999999", lines[1], StringComparison.Ordinal);
        Assert.Contains("A bank carries its run's recording", lines[1], StringComparison.Ordinal);
        Assert.Contains("fraud-flag accepted", lines[2], StringComparison.Ordinal);
    }
}
