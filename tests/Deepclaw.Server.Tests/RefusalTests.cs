/*
 * Sends requests that the server must refuse and checks what is left of them afterwards. The tests
 * read the refusals and ledger_overflow tables, directly or through RefusalsAsync, and the text of
 * the operator commands through RunAsync. Hours pass by advancing the fixture's clock, which the
 * extra in-process servers share, and a player signs in again after each advance. Tests that need
 * other settings start a server of their own with a changed copy of the fixture's settings.
 */
using System.Text.Json.Nodes;
using Deepclaw.Server.Admin;
using Deepclaw.Server.Storage;
using Npgsql;

namespace Deepclaw.Server.Tests;

/// <summary>
/// Every refused request of a signed-in player is recorded: at parsing (400, 413), at another player's
/// document (403) and at the rules (422), counted per rule and hour with the last few bodies' sizes and
/// reasons; the operator's flagged list shows the refused beside the self-flagged. Past the hour's ledger
/// rows a change is counted instead of stored.
/// </summary>
public sealed class RefusalTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>A refused request: where it goes (the player's document, another's, the transactions), its body, and the answer.</summary>
    public static TheoryData<string, string, string, int, string> Refused => new()
    {
        { "an integer past 64 bits", "PATCH", """{"requestId":"r1","version":VERSION,"fields":{"RvCount":123456789012345678901234}}""", 400, "malformed" },
        { "a field holding an object", "PATCH", """{"requestId":"r1","version":VERSION,"fields":{"RvCount":{"add":1}}}""", 400, "malformed" },
        { "a field named twice", "PATCH", """{"requestId":"r1","version":VERSION,"fields":{"RvCount":1,"RvCount":2}}""", 400, "malformed" },
        { "nesting past 8", "PATCH", """{"requestId":"r1","version":VERSION,"fields":{"Event":[[[[[[[[[1]]]]]]]]]}}""", 400, "malformed" },
        { "an empty field name", "PATCH", """{"requestId":"r1","version":VERSION,"fields":{"":1}}""", 400, "malformed" },
        { "nine reads", "POST", """{"requestId":"r1","reads":[READS],"writes":[]}""", 400, "malformed" },
        { "a list of 100,000 elements", "PATCH", """{"requestId":"r1","version":VERSION,"fields":{"Event":[LIST]}}""", 413, "too-large" },
        { "another player's document", "OTHER", """{"requestId":"r1","version":1,"fields":{"RvCount":1}}""", 403, "not-yours" },
        { "coins +999,999", "POST", """{"requestId":"r1","reads":[{"path":"PATH","version":VERSION}],"writes":[{"path":"PATH","fields":{"TotalCurrency":999999}}],"move":{"name":"bank"}}""", 422, "run-replay" },
    };

    /// <summary>
    /// The bodies are raw text because several of them, such as a field named twice, could not be
    /// built as a JsonObject. Capital words in them are placeholders, filled in once the player
    /// exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_refused_request_is_recorded_for_its_player_with_its_size_and_reason(string name, string call, string body, int status, string rule)
    {
        var player = await fixture.PlayerWithAsync();
        var (version, _) = await player.ReadAsync();
        // The replacement is ordinal and so case-sensitive: VERSION and PATH are filled in while
        // the JSON names "version" and "path" stay. READS becomes nine entries, and LIST becomes
        // 100,000 ones with commas between them, 199,999 characters.
        var text = body.Replace("VERSION", version.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("PATH", player.Path, StringComparison.Ordinal)
            .Replace("READS", string.Join(',', Enumerable.Repeat($$"""{"path":"{{player.Path}}","version":1}""", 9)), StringComparison.Ordinal)
            .Replace("LIST", string.Join(',', Enumerable.Repeat("1", 100_000)), StringComparison.Ordinal);
        // For OTHER a second player is created and the first one's token is sent to that player's
        // document, as a PATCH.
        var url = call switch
        {
            "PATCH" => player.DocumentUrl,
            "OTHER" => (await fixture.PlayerWithAsync()).DocumentUrl,
            _ => "/v1/transactions",
        };

        using var response = await player.SendRawAsync(call == "POST" ? HttpMethod.Post : HttpMethod.Patch, url, text);

        // Assert.True with a message, so that a failure names the case and the status that came
        // back.
        Assert.True(status == (int)response.StatusCode, $"{name}: {(int)response.StatusCode}");
        var error = (string)(await GamePlayer.BodyAsync(response))["error"]!;
        // Looked up under the sender. In the OTHER case the refusal therefore belongs to the
        // player who tried, not to the owner of the document.
        var (count, recent) = await RefusalsAsync(player.Id, rule);
        Assert.Equal(1, count);
        var entry = Assert.Single(recent)!;
        Assert.Equal(status, (int)entry["status"]!);
        // The size is that of the whole body as sent, in UTF-8 bytes, also for the one refused as
        // too large.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), (long)entry["bytes"]!);
        // The first argument is the expected start: the answered error must begin with the
        // recorded reason. Its closing full stop is cut off, so the error may go on where the
        // reason ends.
        Assert.StartsWith(((string)entry["reason"]!).TrimEnd('.'), error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends three refusals more than are kept in detail, all within one hour, then one more in the
    /// next hour.
    /// </summary>
    [Fact]
    public async Task Refusals_are_counted_per_hour_keeping_the_last_few_sizes()
    {
        var player = await fixture.PlayerWithAsync();
        var sizes = new List<long>();
        for (var i = 0; i < RefusalStore.RecentKept + 3; i++)
        {
            // Unfinished JSON with i extra spaces: 14 bytes, then 15, then 16. Each size occurs
            // once, so the sizes tell which refusals were kept and in what order. The text is
            // ASCII, so its length is also its byte count.
            var body = "{\"requestId\": " + new string(' ', i);
            sizes.Add(body.Length);
            using var refused = await player.SendRawAsync(HttpMethod.Patch, player.DocumentUrl, body);
            Assert.Equal(400, (int)refused.StatusCode);
        }
        var (count, recent) = await RefusalsAsync(player.Id, "malformed");
        Assert.Equal(RefusalStore.RecentKept + 3, count);
        // The count covers all refusals, while the details are the latest ones, oldest first.
        Assert.Equal(sizes.TakeLast(RefusalStore.RecentKept), recent.Select(entry => (long)entry!["bytes"]!));

        // The next refusal falls into another hour and gets a row of its own. The new sign-in
        // gives a token issued at the advanced time.
        fixture.Clock.Advance(TimeSpan.FromHours(1));
        var later = await GamePlayer.SignInAsync(fixture.Server.Http, player.DeviceId, player.Secret);
        using (var refused = await later.SendRawAsync(HttpMethod.Patch, later.DocumentUrl, "[]")) Assert.Equal(400, (int)refused.StatusCode);
        Assert.Equal(2, await fixture.CountAsync("SELECT count(*) FROM refusals WHERE player_id = $1", player.Id));
        // RecentKept + 3 from the first hour and 1 from the second; dropping old details must not
        // lower the sum.
        Assert.Equal(RefusalStore.RecentKept + 4, await fixture.CountAsync("SELECT sum(count) FROM refusals WHERE player_id = $1", player.Id));
    }

    /// <summary>
    /// Sets up four players, one for each line the list can show or leave out: flagged only,
    /// refused only, both, and neither.
    /// </summary>
    [Fact]
    public async Task The_flagged_list_shows_the_refused_beside_the_self_flagged_with_their_counts()
    {
        var selfFlagged = await fixture.PlayerWithAsync();
        using (var flag = await selfFlagged.ChangeAsync(fields => fields["GuardianDetected"] = true, GamePlayer.Move("fraud-flag"))) Assert.Equal(200, (int)flag.StatusCode);
        var forger = await fixture.PlayerWithAsync();
        // Two forged banks and one malformed body make the "refused 3 (run-replay 2, malformed 1)"
        // expected below.
        for (var i = 0; i < 2; i++)
            using (var forged = await forger.ChangeAsync(fields => fields["TotalCurrency"] = 999_999, GamePlayer.Move("bank"))) Assert.Equal(422, (int)forged.StatusCode);
        using (var malformed = await forger.SendRawAsync(HttpMethod.Patch, forger.DocumentUrl, "[]")) Assert.Equal(400, (int)malformed.StatusCode);
        var both = await fixture.PlayerWithAsync();
        // A jump straight to level 9 is refused under the rule upgrade-step. The accepted flag
        // that follows puts both facts on one line.
        using (var forged = await both.ChangeAsync(fields => fields["SmashLevel"] = 9, GamePlayer.Move("purchase-smash"))) Assert.Equal(422, (int)forged.StatusCode);
        using (var flag = await both.ChangeAsync(fields => fields["GuardianDetected"] = true, GamePlayer.Move("fraud-flag"))) Assert.Equal(200, (int)flag.StatusCode);
        var honest = await fixture.PlayerWithAsync();
        using (var revive = await honest.ChangeAsync(fields => fields["RvCount"] = 1, GamePlayer.Move("revive"))) Assert.Equal(200, (int)revive.StatusCode);

        var (code, listed) = await RunAsync("flagged", null);
        var (_, refusals) = await RunAsync("refusals", forger.Id.ToString("N"));

        Assert.Equal(0, code);
        var lines = listed.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The N format writes the id as 32 hex digits without dashes, which is how the commands
        // print it. Assert.Single also proves that a player has one line, not one per reason.
        Assert.Matches($"^{selfFlagged.Id:N}  flagged at [0-9-]+ [0-9:]+Z$", Assert.Single(lines, line => line.StartsWith(selfFlagged.Id.ToString("N"), StringComparison.Ordinal)));
        Assert.Equal($"{forger.Id:N}  refused 3 (run-replay 2, malformed 1)", Assert.Single(lines, line => line.StartsWith(forger.Id.ToString("N"), StringComparison.Ordinal)));
        Assert.Matches($"^{both.Id:N}  flagged at .+Z  refused 1 \\(upgrade-step 1\\)$", Assert.Single(lines, line => line.StartsWith(both.Id.ToString("N"), StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, line => line.StartsWith(honest.Id.ToString("N"), StringComparison.Ordinal));
        Assert.Contains("h  refused run-replay x2, the last:", refusals, StringComparison.Ordinal);
        Assert.Contains("  422  ", refusals, StringComparison.Ordinal);
        Assert.Contains("A bank carries its run's recording", refusals, StringComparison.Ordinal);
    }

    /// <summary>
    /// A full ledger must not stop play. Accepted changes still reach the document and refusals are
    /// still counted; only the ledger row is replaced by a counter.
    /// </summary>
    [Fact]
    public async Task Past_the_hours_ledger_rows_changes_are_applied_and_counted_instead_of_stored()
    {
        // Creating the document takes one row and the first three revives take the other three.
        // Revives 4 and 5 and both refused banks then find the hour full, which gives the two
        // counters of 2 below.
        const int rows = 4;
        await using var server = await TestServer.StartAsync(fixture.Server.Settings with { LedgerRowsPerHour = rows }, fixture.Clock);
        var player = await GamePlayer.SignInAsync(server.Http);
        using (var created = await player.CreateDocumentAsync()) Assert.Equal(200, (int)created.StatusCode);
        for (var revive = 1; revive <= 5; revive++)
            using (var accepted = await player.ChangeAsync(fields => fields["RvCount"] = revive, GamePlayer.Move("revive"))) Assert.Equal(200, (int)accepted.StatusCode);
        for (var i = 0; i < 2; i++)
            using (var refused = await player.ChangeAsync(fields => fields["TotalCurrency"] = 999_999, GamePlayer.Move("bank"))) Assert.Equal(422, (int)refused.StatusCode);

        Assert.Equal(rows, await fixture.CountAsync("SELECT count(*) FROM ledger WHERE player_id = $1", player.Id));
        // All five revives took effect, including the two that have no ledger row.
        Assert.Equal(5, (long)(await player.ReadAsync()).Fields["RvCount"]!);
        Assert.Equal(2, await fixture.CountAsync("SELECT count FROM ledger_overflow WHERE player_id = $1 AND rule = 'revive' AND accepted", player.Id));
        Assert.Equal(2, await fixture.CountAsync("SELECT count FROM ledger_overflow WHERE player_id = $1 AND rule = 'run-replay' AND NOT accepted", player.Id));
        // The refusals table is kept apart from the ledger's limit, so both banks are in it.
        Assert.Equal(2, (await RefusalsAsync(player.Id, "run-replay")).Count);
        var (_, refusals) = await RunAsync("refusals", player.Id.ToString("N"));
        Assert.Contains("revive accepted x2 past the hour's ledger rows", refusals, StringComparison.Ordinal);

        // The limit applies per hour: after the advance a revive is stored again, as row 5.
        fixture.Clock.Advance(TimeSpan.FromHours(1));
        var later = await GamePlayer.SignInAsync(server.Http, player.DeviceId, player.Secret);
        using (var accepted = await later.ChangeAsync(fields => fields["RvCount"] = 6, GamePlayer.Move("revive"))) Assert.Equal(200, (int)accepted.StatusCode);
        Assert.Equal(rows + 1, await fixture.CountAsync("SELECT count(*) FROM ledger WHERE player_id = $1", player.Id));
    }

    [Fact]
    public async Task A_refusal_the_database_cannot_record_is_answered_all_the_same()
    {
        var player = await fixture.PlayerWithAsync();
        // Nothing is expected to listen on port 1, and the timeout limits each attempt to connect
        // to 2 seconds.
        var unreachable = new NpgsqlConnectionStringBuilder(fixture.Connection) { Port = 1, Timeout = 2 }.ConnectionString;
        await using var server = await TestServer.StartAsync(fixture.Server.Settings with { ConnectionString = unreachable }, fixture.Clock);

        // The token comes from the fixture's server and is sent to the one without a database. The
        // body is valid JSON but an array, so it is refused at parsing.
        using var refused = await player.SendRawAsync(HttpMethod.Patch, player.DocumentUrl, "[]", via: server.Http);

        Assert.Equal(400, (int)refused.StatusCode);
        // The operators' key ring tells of the database on its own; the request itself leaves no failure.
        Assert.DoesNotContain(server.Log.Failures, failure => !failure.Contains("Microsoft.AspNetCore.DataProtection", StringComparison.Ordinal));
    }

    /// <summary>
    /// Adds up a player's refusals under one rule over all hours and returns the kept details,
    /// oldest first.
    /// </summary>
    private async Task<(int Count, JsonArray Recent)> RefusalsAsync(Guid player, string rule)
    {
        // The coalesce calls turn "no rows" into 0 and an empty array, so a player without
        // refusals needs no special case. The sum is cast to int because sum yields a wider type
        // than GetInt32 reads. ORDINALITY numbers the elements within an hour, which keeps their
        // stored order when hours are joined.
        await using var command = fixture.Db.CreateCommand("""
            SELECT (SELECT coalesce(sum(count), 0)::int FROM refusals WHERE player_id = $1 AND rule = $2),
                   (SELECT coalesce(jsonb_agg(e.v ORDER BY r.hour, e.o), '[]')::text
                    FROM refusals r, jsonb_array_elements(r.recent) WITH ORDINALITY e(v, o) WHERE r.player_id = $1 AND r.rule = $2)
            """);
        // The parameters have no names, so their order decides: the first added is $1, the second
        // $2.
        command.Parameters.Add(new NpgsqlParameter { Value = player });
        command.Parameters.Add(new NpgsqlParameter { Value = rule });
        await using var rows = await command.ExecuteReaderAsync();
        await rows.ReadAsync();
        return (rows.GetInt32(0), JsonNode.Parse(rows.GetString(1))!.AsArray());
    }

    /// <summary>
    /// Runs an operator command in this process on the fixture's settings and catches what it
    /// prints, with its exit code.
    /// </summary>
    private async Task<(int Code, string Output)> RunAsync(string command, string? argument)
    {
        using var output = new StringWriter();
        var code = await OperatorCommands.RunAsync(command, argument, fixture.Server.Settings, output);
        return (code, output.ToString());
    }
}
