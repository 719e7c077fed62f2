/*
 * Sends HTTP requests to a running test server and checks who may read or write what. xUnit shares
 * one ServerFixture, with its server and database, among all tests of the class, so the tests ask
 * it for players of their own and count stored rows by player id. Refusals are checked twice: by
 * the status code, and by reading the data again to see that nothing changed. The last test covers
 * the endpoints that answer without a token.
 */
using System.Text.Json.Nodes;

namespace Deepclaw.Server.Tests;

/// <summary>A player reaches their own document and reads the configuration; the player is who the token says.</summary>
public sealed class AccessTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Each string is both the case's name and the key of an arm in the test's switch. A new row
    /// needs its own arm, since a string without one falls to the last arm and merely reads the
    /// unknown collection.
    /// </summary>
    public static TheoryData<string> Trespasses => new()
    {
        "read another player's document",
        "merge into another player's document",
        "commit a write to another player's document",
        "commit a read of another player's document",
        "merge into the configuration",
        "commit a write to the configuration",
        "read an unknown collection",
    };

    [Theory]
    [MemberData(nameof(Trespasses))]
    public async Task A_player_cannot_reach_what_is_not_theirs(string trespass)
    {
        // Player a sends each trespass; b owns the target document and reads the state before and
        // after.
        var a = await fixture.PlayerWithAsync();
        var b = await fixture.PlayerWithAsync();
        // The trespasses use the current versions, so a refusal cannot be put down to a stale one.
        var (bVersion, bFields) = await b.ReadAsync();
        var (configVersion, _) = await b.ReadAsync("/v1/documents/Data/All%20Data");
        // A clone, because bFields must stay as read for the comparison at the end.
        var rich = bFields.DeepClone().AsObject();
        rich["RvCount"] = 1;
        using var response = trespass switch
        {
            "read another player's document" => await a.SendAsync(HttpMethod.Get, b.DocumentUrl, null),
            "merge into another player's document" => await a.PatchAsync(rich, bVersion, url: b.DocumentUrl, move: GamePlayer.Move("revive")),
            "commit a write to another player's document" => await a.CommitAsync(bVersion, rich, path: b.Path, move: GamePlayer.Move("revive")),
            "commit a read of another player's document" => await a.SendAsync(HttpMethod.Post, "/v1/transactions", new JsonObject
            {
                ["requestId"] = GamePlayer.NewRequestId(),
                ["reads"] = new JsonArray(new JsonObject { ["path"] = b.Path, ["version"] = bVersion }),
                ["writes"] = new JsonArray(),
            }),
            "merge into the configuration" => await a.PatchAsync(new JsonObject { ["InterFreq"] = 0 }, configVersion, url: "/v1/documents/Data/All%20Data"),
            "commit a write to the configuration" => await a.CommitAsync(configVersion, new JsonObject { ["InterFreq"] = 0 }, path: "Data/All Data"),
            _ => await a.SendAsync(HttpMethod.Get, "/v1/documents/Other/x", null),
        };

        // The unknown collection also answers 403, not 404, and so does a transaction that only
        // reads.
        Assert.Equal(403, (int)response.StatusCode);
        Assert.False(string.IsNullOrEmpty((string?)(await GamePlayer.BodyAsync(response))["error"]));
        var (bVersionAfter, bFieldsAfter) = await b.ReadAsync();
        Assert.Equal(bVersion, bVersionAfter);
        Assert.True(JsonNode.DeepEquals(bFields, bFieldsAfter));
        var (configVersionAfter, configAfter) = await b.ReadAsync("/v1/documents/Data/All%20Data");
        Assert.Equal(configVersion, configVersionAfter);
        // The merge and commit aimed at the configuration send 0, so a 3 here shows that neither
        // got through.
        Assert.Equal(3, (long)configAfter["InterFreq"]!);
    }

    [Fact]
    public async Task Every_signed_in_player_reads_the_configuration_and_nobody_else_does()
    {
        var player = await fixture.NewPlayerAsync();
        var (version, fields) = await player.ReadAsync("/v1/documents/Data/All%20Data");
        Assert.True(version >= 1);
        Assert.Equal(86400, (long)fields["TimeBetweenGifts"]!);
        // This client sends no player's token, hence 401 (not signed in) where a signed-in
        // trespasser gets 403.
        using var anonymous = await fixture.Server.Http.GetAsync("/v1/documents/Data/All%20Data");
        Assert.Equal(401, (int)anonymous.StatusCode);
    }

    [Fact]
    public async Task A_player_id_in_a_body_is_ignored()
    {
        var a = await fixture.PlayerWithAsync();
        var b = await fixture.PlayerWithAsync();
        var (version, fields) = await a.ReadAsync();
        fields["RvCount"] = 1;
        // The body names b while the token and the address are a's. The request must succeed and
        // change a's document: the extra field is neither obeyed nor an error.
        using var patched = await a.SendAsync(HttpMethod.Patch, a.DocumentUrl, new JsonObject
        {
            ["requestId"] = GamePlayer.NewRequestId(),
            ["version"] = version,
            ["playerId"] = b.Id.ToString("N"),
            ["fields"] = fields,
            ["move"] = GamePlayer.Move("revive"),
        });
        Assert.Equal(200, (int)patched.StatusCode);
        using var sent = await a.SendAsync(HttpMethod.Post, "/v1/events", new JsonObject { ["playerId"] = b.Id.ToString("N"), ["name"] = "qz_Player_Reached_100_heightlevel", ["value"] = null });
        Assert.Equal(204, (int)sent.StatusCode);

        Assert.Equal(1, (long)(await a.ReadAsync()).Fields["RvCount"]!);
        Assert.Equal(0, (long)(await b.ReadAsync()).Fields["RvCount"]!);
        // Exactly one row: the event sent above. Creating the document and patching it add none to
        // this table.
        Assert.Equal(1, await fixture.CountAsync("SELECT count(*) FROM events WHERE player_id = $1", a.Id));
        Assert.Equal(0, await fixture.CountAsync("SELECT count(*) FROM events WHERE player_id = $1", b.Id));
    }

    [Fact]
    public async Task Events_and_impressions_are_stored_and_the_attribution_answers()
    {
        var player = await fixture.NewPlayerAsync();
        using var impression = await player.SendAsync(HttpMethod.Post, "/v1/events", new JsonObject { ["name"] = "banner", ["value"] = 0.0012, ["kind"] = "impression" });
        Assert.Equal(204, (int)impression.StatusCode);
        // Filtering on kind and value makes the count check what was stored, not just that a row
        // exists.
        Assert.Equal(1, await fixture.CountAsync("SELECT count(*) FROM events WHERE player_id = $1 AND kind = 'impression' AND value = 0.0012", player.Id));
        using var attribution = await player.SendAsync(HttpMethod.Get, "/v1/attribution", null);
        var body = await GamePlayer.BodyAsync(attribution);
        Assert.Equal("organic", (string?)body["network"]);
        Assert.Equal(player.Id.ToString("N"), (string?)body["adId"]);
    }

    [Fact]
    public async Task The_probe_and_the_signed_time_answer_without_a_token()
    {
        using var probe = await fixture.Server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/v1/probe"));
        Assert.Equal(200, (int)probe.StatusCode);
        using var time = await fixture.Server.Http.GetAsync("/api/Time/current/zone?timeZone=UTC");
        var answer = await GamePlayer.BodyAsync(time);
        var text = (string)answer["dateTime"]!;
        // Seven decimals are the full precision of a DateTime (100 ns), so this equality needs the
        // fixture's clock to stand still between the request and this line.
        Assert.Equal(fixture.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", System.Globalization.CultureInfo.InvariantCulture), text);
        // The server vouches for exactly this time: the signature does not fit a time a moment later.
        var signature = (string?)answer["signature"];
        Assert.True(fixture.TimeSignature.Verifies(text, signature));
        // Changes only the last digit, and always to a different one: a final 7 becomes 9, a final
        // 9 becomes 8.
        Assert.False(fixture.TimeSignature.Verifies(text[..^1] + (text[^1] == '9' ? '8' : '9'), signature));
        using var otherZone = await fixture.Server.Http.GetAsync("/api/Time/current/zone?timeZone=Europe/Paris");
        Assert.Equal(400, (int)otherZone.StatusCode);
    }
}
