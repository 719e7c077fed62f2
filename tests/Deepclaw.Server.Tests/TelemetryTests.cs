/*
 * Checks the server from the outside, by its error bodies, its metrics, its OpenAPI document and
 * its log. Error bodies and the OpenAPI document come from the fixture's in-process server.
 * Metrics and log lines need a ServerProcess, started on the fixture's database and signing key,
 * whose counters and output belong to that process alone. Both reach the reader some time after
 * the request that caused them, so those tests poll before they assert: ScrapeUntilAsync for
 * metrics, WaitForOutputAsync for the log.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Npgsql;

namespace Deepclaw.Server.Tests;

/// <summary>
/// What operators read of a running server: errors as problem details that keep the game's members, the
/// metrics at /metrics, the OpenAPI document, the line that says the server is ready and one log line per request.
/// </summary>
public sealed class TelemetryTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The text picks the request in the test's switch, and a null rule means the body must carry
    /// none. A new row needs an arm of its own there, or it falls to the last one and sends the
    /// unknown field.
    /// </summary>
    public static TheoryData<string, int, string?> Errors => new()
    {
        { "no token", 401, null },
        { "no such route", 404, null },
        { "a body that is not JSON", 400, null },
        { "a change no move makes", 422, "unknown-field" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task Errors_answer_problem_details_that_keep_the_error_and_the_rule_the_game_reads(string what, int status, string? rule)
    {
        // The case without a token needs the player too: it asks for a document that exists, so
        // the 401 comes from the missing token alone.
        var player = await fixture.PlayerWithAsync();
        using var response = what switch
        {
            "no token" => await fixture.Server.Http.GetAsync(player.DocumentUrl),
            "no such route" => await player.SendAsync(HttpMethod.Get, "/v1/nothing-here", null),
            "a body that is not JSON" => await player.SendRawAsync(HttpMethod.Post, "/v1/transactions", "{\"requestId\":"),
            _ => await player.ChangeAsync(fields => fields["Gems"] = 5, GamePlayer.Move("write-back")),
        };

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var body = await GamePlayer.BodyAsync(response);
        Assert.Equal(status, (int?)body["status"]);
        Assert.False(string.IsNullOrEmpty((string?)body["title"]));
        // For an unknown route just the status, the title and the absent rule are checked; the
        // other errors must also carry the game's error text, repeated as the detail.
        if (status != 404)
        {
            Assert.False(string.IsNullOrEmpty((string?)body["error"]));
            Assert.Equal((string?)body["error"], (string?)body["detail"]);
        }
        Assert.Equal(rule, (string?)body["rule"]);
    }

    /// <summary>The sum of a metric's samples whose labels hold every given label (Prometheus text format).</summary>
    private static double Sample(string scrape, string name, params string[] labels) => scrape.Split('\n')
        .Where(line => line.StartsWith(name + "{", StringComparison.Ordinal) || line.StartsWith(name + " ", StringComparison.Ordinal))
        .Where(line => labels.All(label => line.Contains(label, StringComparison.Ordinal)))
        .Sum(line => double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));

    /// <summary>Scrapes until <paramref name="done"/> holds (the exporter keeps a scrape for a moment), for at most 30 seconds.</summary>
    private static async Task<string> ScrapeUntilAsync(HttpClient http, Func<string, bool> done)
    {
        var scrape = "";
        // The first scrape goes out at once and the other 299 wait 100 ms each, which makes about
        // 30 seconds. If the condition never holds, the last scrape is still returned, so the
        // caller's assertion can show it.
        for (var tries = 0; tries < 300; tries++)
        {
            if (tries > 0) await Task.Delay(100);
            scrape = await http.GetStringAsync("/metrics");
            if (done(scrape)) break;
        }
        return scrape;
    }

    /// <summary>
    /// In a server process of its own: metrics are kept per process, and the test process runs many servers
    /// whose meters of one name the exporter would mix.
    /// </summary>
    [Fact]
    public async Task Metrics_count_requests_by_route_and_status_refusals_by_rule_conflicts_replays_commits_and_sign_ins()
    {
        using var server = await ServerProcess.StartAsync(fixture.Connection, fixture.SigningKey);
        // Taken before the player signs in, so that the sign-in below counts as growth.
        var before = await server.Http.GetStringAsync("/metrics");
        // The player signs in through this process's client; through the fixture's server the
        // sign-in would be counted elsewhere.
        var player = await fixture.PlayerWithAsync(http: server.Http);
        using (var refused = await player.ChangeAsync(fields => fields["Gems"] = 5, GamePlayer.Move("write-back"))) Assert.Equal(422, (int)refused.StatusCode);
        var (version, fields) = await player.ReadAsync();
        // One request id serves two commits. The first is applied, and the second, though its
        // version is old by then, gets 200 as a replay. The third does not pass the id and gets
        // 409 for the same old version.
        var requestId = GamePlayer.NewRequestId();
        fields["RvCount"] = (long)fields["RvCount"]! + 1;
        // Each commit gets a clone, so all three send the same fields whatever is done with the
        // object passed in.
        using (var first = await player.CommitAsync(version, fields.DeepClone().AsObject(), requestId, move: GamePlayer.Move("revive"))) Assert.Equal(200, (int)first.StatusCode);
        using (var again = await player.CommitAsync(version, fields.DeepClone().AsObject(), requestId, move: GamePlayer.Move("revive"))) Assert.Equal(200, (int)again.StatusCode);
        using (var stale = await player.CommitAsync(version, fields.DeepClone().AsObject(), move: GamePlayer.Move("revive"))) Assert.Equal(409, (int)stale.StatusCode);

        // Each entry is a metric's name and one label, parted by a bar. Nothing after the bar
        // means any labels will do, because every line contains the empty string:
        // "deepclaw_replays_total|" sums all samples of that metric.
        string[] counted =
        [
            "deepclaw_refusals_total|rule=\"unknown-field\"", "deepclaw_replays_total|", "deepclaw_conflicts_total|",
            "deepclaw_sign_ins_total|", "deepclaw_commit_duration_seconds_count|http_response_status_code=\"200\"",
            "http_server_request_duration_seconds_count|http_route=\"/v1/transactions\"",
        ];
        // A metric that is not in the first scrape sums to 0 there, so its first sample already
        // counts as growth.
        double Grown(string scrape, string entry)
        {
            var (name, label) = (entry.Split('|')[0], entry.Split('|')[1]);
            return Sample(scrape, name, label) - Sample(before, name, label);
        }
        var after = await ScrapeUntilAsync(server.Http, scrape => counted.All(entry => Grown(scrape, entry) >= 1));
        Assert.All(counted, entry => Assert.True(Grown(after, entry) >= 1, $"{entry} did not grow:\n{after}"));
        // Both labels must stand on the same sample, which ties the 409 to the transactions route.
        Assert.True(Sample(after, "http_server_request_duration_seconds_count", "http_route=\"/v1/transactions\"", "http_response_status_code=\"409\"") >= 1);
    }

    [Fact]
    public async Task The_OpenAPI_document_describes_the_player_API_and_nothing_of_the_operators()
    {
        var document = JsonNode.Parse(await fixture.Server.Http.GetStringAsync("/openapi/v1.json"))!;
        var paths = document["paths"]!.AsObject().Select(path => path.Key).ToList();
        Assert.Contains("/v1/transactions", paths);
        Assert.Contains("/v1/auth/device", paths);
        Assert.Contains("/v1/probe", paths);
        // The operators' endpoints must stay out of the document that describes the player API.
        Assert.DoesNotContain(paths, path => path.StartsWith("/health", StringComparison.Ordinal) || path.StartsWith("/metrics", StringComparison.Ordinal) || path.StartsWith("/console", StringComparison.Ordinal));
        // Every call of the player API says what it is for: a new endpoint gets its words in PlayerApiDescription.
        var unsaid = document["paths"]!.AsObject().SelectMany(path => path.Value!.AsObject().Select(operation => (Path: path.Key, Method: operation.Key, operation.Value)))
            .Where(operation => string.IsNullOrEmpty((string?)operation.Value!["summary"])).Select(operation => $"{operation.Method} {operation.Path}");
        // On failure the list shows each call without a summary as method and path, such as "post
        // /v1/transactions".
        Assert.Empty(unsaid);
        var commit = document["paths"]!["/v1/transactions"]!["post"]!;
        // A commit must declare that it needs a token, while signing in, which is how a player
        // gets one, must declare no such need.
        Assert.NotNull(commit["security"]);
        Assert.Contains("409", (string?)commit["summary"], StringComparison.Ordinal);
        Assert.Null(document["paths"]!["/v1/auth/device"]!["post"]!["security"]);
    }

    [Fact]
    public async Task Serve_says_where_it_listens_and_logs_one_line_per_request_without_tokens_secrets_or_paths()
    {
        using var server = await ServerProcess.StartAsync(fixture.Connection, fixture.SigningKey);
        var player = await GamePlayer.SignInAsync(server.Http);
        using (var read = await player.SendAsync(HttpMethod.Get, player.DocumentUrl, null)) Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        // Doubled braces stand for single ones in an interpolated string, so the text sought is
        // the route's template, "GET /v1/documents/{collection}/{id} 200", and not the path
        // requested.
        var line = $"GET /v1/documents/{{collection}}/{{id}} 200";
        await server.WaitForOutputAsync(line);

        // Copied once the line of the last request is there, so the checks below look at one and
        // the same text.
        var output = server.Output;
        var database = new NpgsqlConnectionStringBuilder(fixture.Connection);
        // The base address is printed with a slash at its end, which the server's line does not
        // have. The line names the database's user but not the password, which is checked below.
        Assert.Contains($"Deepclaw server ready on {server.Http.BaseAddress!.ToString().TrimEnd('/')} (database {database.Database} on {database.Host}:{database.Port} as {database.Username})", output, StringComparison.Ordinal);
        Assert.Contains($"POST /v1/auth/device 200", output, StringComparison.Ordinal);
        Assert.Contains($"{line} ", output, StringComparison.Ordinal);
        Assert.Contains($"player {player.Id:N}", output, StringComparison.Ordinal);
        // Exactly one line may hold the request; a second logger reporting it would fail here.
        Assert.Single(output.Split('\n'), text => text.Contains(line, StringComparison.Ordinal));
        // The document's address is on the list because it holds the real path, where the log may
        // show the template alone.
        foreach (var secret in new[] { database.Password!, player.AccessToken, player.RefreshToken, player.Secret, player.DeviceId, player.DocumentUrl })
            Assert.DoesNotContain(secret, output, StringComparison.Ordinal);
    }
}
