/*
 * Sends a running server requests it has to refuse, and checks the status, the reason given and
 * that the player's data stayed as it was. The bodies sit in tables as templates with placeholders
 * such as PATH and VERSION, because a player's path and document version are known only once the
 * test has a player. The theories that fill them keep one order: get a player, read the version,
 * fill in the body, send it, then read the version again and compare. The class fixture is shared
 * by the tests, so a player is asked for in each test that needs one.
 */
using System.Text.Json.Nodes;

namespace Deepclaw.Server.Tests;

/// <summary>A body the server cannot read answers 400 (413 when too large) with the reason, and changes nothing.</summary>
public sealed class BodyTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Each row holds a name for the failure message, the HTTP method, the body template and the
    /// expected status. VERSION stands without quotes so that it becomes a JSON number; the row
    /// with "2" in quotes tests text in that place. Keep the rest of a new row valid, or the 400
    /// may come from another rule than the one its name states.
    /// </summary>
    public static TheoryData<string, string, string, int> Bodies => new()
    {
        { "not JSON", "PATCH", "{\"requestId\":", 400 },
        { "a list, not an object", "PATCH", "[]", 400 },
        { "empty", "PATCH", "", 400 },
        { "no request id", "PATCH", """{"version":VERSION,"fields":{"RvCount":1}}""", 400 },
        { "a request id that is a number", "PATCH", """{"requestId":5,"version":VERSION,"fields":{"RvCount":1}}""", 400 },
        { "no fields", "PATCH", """{"requestId":"r","version":VERSION}""", 400 },
        { "a merge without the version it was made on", "PATCH", """{"requestId":"r","fields":{"RvCount":1}}""", 400 },
        { "a merge on a version that is text", "PATCH", """{"requestId":"r","version":"2","fields":{"RvCount":1}}""", 400 },
        { "a write without a read of its document", "POST", """{"requestId":"r","writes":[{"path":"PATH","fields":{"RvCount":1}}]}""", 400 },
        { "fields that are a list", "PATCH", """{"requestId":"r","version":VERSION,"fields":[1]}""", 400 },
        { "a field holding an object", "PATCH", """{"requestId":"r","version":VERSION,"fields":{"RvCount":{"add":1}}}""", 400 },
        { "an integer past 64 bits", "PATCH", """{"requestId":"r","version":VERSION,"fields":{"RvCount":123456789012345678901234}}""", 400 },
        { "a field named twice", "PATCH", """{"requestId":"r","version":VERSION,"fields":{"RvCount":1,"RvCount":2}}""", 400 },
        { "reads that are not a list", "POST", """{"requestId":"r","reads":5,"writes":[]}""", 400 },
        { "a read without a version", "POST", """{"requestId":"r","reads":[{"path":"PATH"}],"writes":[]}""", 400 },
        { "a negative version", "POST", """{"requestId":"r","reads":[{"path":"PATH","version":-1}],"writes":[]}""", 400 },
        { "one document written twice", "POST", """{"requestId":"r","writes":[{"path":"PATH","fields":{}},{"path":"PATH","fields":{}}]}""", 400 },
        { "nested too deep", "PATCH", """{"requestId":"r","version":VERSION,"fields":{"Event":[[[[[[[[[1]]]]]]]]]}}""", 400 },
        { "larger than the cap", "PATCH", """{"requestId":"r","version":VERSION,"fields":{"ClickId":"FILL"}}""", 413 },
    };

    /// <summary>
    /// The version is read before and after the request because the status alone would not show a
    /// write made before the refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_malformed_body_is_refused_clearly(string name, string method, string body, int status)
    {
        var player = await fixture.PlayerWithAsync();
        var (version, _) = await player.ReadAsync();
        // With FILL the body grows past 20,000 characters, which is what earns the 413. The empty
        // row stays an empty string and not null, so SendRawAsync still attaches it as content.
        body = body.Replace("PATH", player.Path, StringComparison.Ordinal).Replace("VERSION", version.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal).Replace("FILL", new string('x', 20_000), StringComparison.Ordinal);
        // The method picks the address: PATCH merges into the player's document, and POST goes to
        // the transactions endpoint, where the path stands in the body.
        var url = method == "PATCH" ? player.DocumentUrl : "/v1/transactions";
        using var response = await player.SendRawAsync(new HttpMethod(method), url, body);
        // Assert.True is used for its message, which shows the case's name and the server's
        // answer. The content is read here and again on the next step, which works because
        // HttpClient buffers a response by default.
        Assert.True(status == (int)response.StatusCode, $"{name}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        Assert.False(string.IsNullOrEmpty((string?)(await GamePlayer.BodyAsync(response))["error"]));
        // The server drops the connection of a body past the cap, left unread: the answer has to say so, or the
        // client's next request goes down a closing connection and ends without an answer.
        Assert.True((status == 413) == (response.Headers.ConnectionClose == true), $"{name}: Connection {response.Headers.Connection}");
        Assert.Equal(version, (await player.ReadAsync()).Version);
    }

    /// <summary>
    /// Bodies whose texts or numbers cannot be read (&lt;FF&gt; is a raw byte), with the call that gets them and
    /// what the refusal names. Each is a 400, not a failure of the server: nothing in its log, nothing stored.
    /// </summary>
    public static TheoryData<string, string, string, string> Unreadable => new()
    {
        { "a field's text that is not UTF-8", "PATCH", """{"requestId":"r","version":VERSION,"fields":{"ClickId":"a<FF><FE>"}}""", "\"ClickId\" is not valid UTF-8" },
        { "a field name that is not UTF-8", "PATCH", """{"requestId":"r","version":VERSION,"fields":{"Click<C3>":1}}""", "member name in \"fields\" is not valid UTF-8" },
        { "an overlong slash in a transaction's path", "POST", """{"requestId":"r","reads":[{"path":"GameData<C0><AF>x","version":1}],"writes":[]}""", "\"path\" is not valid UTF-8" },
        { "a device id that is not UTF-8, without a token", "SIGNIN", """{"deviceId":"d<ED><A0><80>","secret":"SECRET"}""", "\"deviceId\" is not valid UTF-8" },
        { "half a surrogate pair in the request id", "PATCH", """{"requestId":"\ud800","version":VERSION,"fields":{}}""", "\"requestId\" is not valid UTF-8" },
        { "U+0000 in a device id", "SIGNIN", """{"deviceId":"d\u0000","secret":"SECRET"}""", "\"deviceId\" holds the character U+0000" },
        { "U+0000 in the gift's time", "PATCH", """{"requestId":"r","version":VERSION,"fields":{"LastGiftTime":"\u0000"}}""", "\"LastGiftTime\" holds the character U+0000" },
        { "U+0000 in an event's name", "EVENT", """{"name":"x\u0000"}""", "\"name\" holds the character U+0000" },
        { "coins of 1e400", "PATCH", """{"requestId":"r","version":VERSION,"fields":{"TotalCurrency":1e400}}""", "\"TotalCurrency\" holds a number past the range of a double" },
        { "coins of -1e400 in a transaction", "POST", """{"requestId":"r","reads":[{"path":"PATH","version":VERSION}],"writes":[{"path":"PATH","fields":{"TotalCurrency":-1e400}}]}""", "past the range of a double" },
        { "an event's value of 1e400", "EVENT", """{"name":"x","value":1e400}""", "\"value\" must be a number" },
        { "a request id holding a line break", "PATCH", """{"requestId":"r\nbank accepted","version":VERSION,"fields":{}}""", "\"requestId\" must hold 1 to 64 letters, digits" },
        { "a request id holding a terminal escape", "POST", """{"requestId":"r\u001b[31m","reads":[{"path":"PATH","version":VERSION}],"writes":[{"path":"PATH","fields":{}}]}""", "\"requestId\" must hold 1 to 64 letters, digits" },
        { "a request id of 65 characters", "PATCH", """{"requestId":"LONG","version":VERSION,"fields":{}}""", "\"requestId\" must hold 1 to 64" },
    };

    /// <summary>
    /// The call column is a label and not always an HTTP method: PATCH, POST, SIGNIN and EVENT each
    /// choose an address, and a method along with it. The last column is a part of the error text
    /// that must appear, so a 400 given for some other reason fails the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task A_body_with_unreadable_text_or_numbers_is_refused_naming_what_is_wrong(string name, string call, string body, string named)
    {
        var player = await fixture.PlayerWithAsync();
        var (version, _) = await player.ReadAsync();
        // SECRET becomes a well-formed secret, so that in the sign-in rows only the device id is
        // at fault. LONG becomes 65 letters, one past the limit of 64 that the refusal names.
        // Markers such as <FF> pass through untouched and are turned into bytes later by RawBytes.
        var text = body.Replace("PATH", player.Path, StringComparison.Ordinal).Replace("VERSION", version.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("SECRET", GamePlayer.NewSecret(), StringComparison.Ordinal).Replace("LONG", new string('a', 65), StringComparison.Ordinal);
        // Labels other than PATCH are sent as POST, and a label the switch does not list falls
        // through to the transactions address.
        using var request = new HttpRequestMessage(call == "PATCH" ? HttpMethod.Patch : HttpMethod.Post, call switch
        {
            "PATCH" => player.DocumentUrl,
            "SIGNIN" => "/v1/auth/device",
            "EVENT" => "/v1/events",
            _ => "/v1/transactions",
        });
        // A sign-in comes before a device has a token, so its text must be refused without one.
        if (call != "SIGNIN") request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.AccessToken);
        // The bytes are built by hand because StringContent would encode the text as valid UTF-8.
        // RawBytes splits on the markers and keeps them, since the pattern is a captured group:
        // a<FF><FE> gives the bytes 61 FF FE. Only two upper-case hex digits count as a marker;
        // <ff> would be sent as plain text.
        request.Content = new ByteArrayContent(RawBytes(text));

        using var response = await fixture.Server.Http.SendAsync(request);

        var answer = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode == 400, $"{name}: {(int)response.StatusCode} {answer}");
        // The comparison is ordinal and looks for a part of the text, so the server may word the
        // rest of its message freely.
        Assert.Contains(named, (string?)(await GamePlayer.BodyAsync(response))["error"], StringComparison.Ordinal);
        // CapturedLog gathers entries and offers no way to clear them, so a failure logged by an
        // earlier test on the same server fails this check too.
        Assert.Empty(fixture.Server.Log.Failures);
        Assert.Equal(version, (await player.ReadAsync()).Version);
        // The document's version says nothing about events, so the EVENT rows need this count to
        // show that nothing was stored.
        Assert.Equal(0, await fixture.CountAsync("SELECT count(*) FROM events WHERE player_id = $1", player.Id));
    }

    /// <summary>Requests no game sends, with a player's token or without one ("-"), and the 4xx each gets.</summary>
    [Theory]
    [InlineData("GET", "/v1/documents/GameData/%00", "token", 400)]
    [InlineData("GET", "/v1/documents/%FF/%FE", "token", 403)]
    [InlineData("GET", "/v1/documents/Data/All%20Data%00", "token", 400)]
    [InlineData("GET", "/v1/documents/GameData/..%2F..%2Fetc", "token", 403)]
    [InlineData("GET", "/api/Time/current/zone?timeZone=%FF", "-", 400)]
    [InlineData("GET", "/api/Time/current/zone?timeZone=%00", "-", 400)]
    [InlineData("DELETE", "/v1/probe", "-", 405)]
    [InlineData("PUT", "/v1/documents/GameData/x", "token", 405)]
    [InlineData("GET", "/%C0%AF", "-", 404)]
    [InlineData("GET", "/v1/attribution", "a.b.c", 401)]
    [InlineData("GET", "/v1/attribution", "LONG", 401)]
    [InlineData("POST", "/v1/events", "token", 400)]
    public async Task A_request_no_game_sends_gets_a_4xx_and_leaves_nothing_in_the_log(string method, string url, string token, int status)
    {
        var player = await fixture.PlayerWithAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), url);
        // The token column is a dash for no header at all, "token" for the player's own, LONG for
        // 6,000 letters, and otherwise the text itself, as with a.b.c. The header is added without
        // validation so that the client does not judge the value before the server sees it. The
        // switch binds tighter than the plus, so the Bearer prefix goes before each of them.
        if (token != "-")
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token switch { "token" => player.AccessToken, "LONG" => new string('a', 6000), _ => token });

        using var response = await fixture.Server.Http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // A 4xx is not enough: an exception logged on the way, even below error level, would land
        // in Failures.
        Assert.Empty(fixture.Server.Log.Failures);
    }

    /// <summary>The text's bytes in UTF-8, with each &lt;XX&gt; a raw byte of that value.</summary>
    private static byte[] RawBytes(string text) =>
        [.. System.Text.RegularExpressions.Regex.Split(text, "(<[0-9A-F]{2}>)").SelectMany(part =>
            part is ['<', _, _, '>'] ? [Convert.ToByte(part[1..3], 16)] : System.Text.Encoding.UTF8.GetBytes(part))];

    /// <summary>
    /// Each body breaks one thing: a secret of 7 base64 characters, which can hold 5 bytes at most,
    /// an empty device id, no device id, and a secret that is not base64.
    /// </summary>
    public static TheoryData<string> SignIns => new()
    {
        """{"deviceId":"d","secret":"c2hvcnQ"}""",
        """{"deviceId":"","secret":"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"}""",
        """{"secret":"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"}""",
        """{"deviceId":"d","secret":"not base64 at all!"}""",
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public async Task A_sign_in_without_a_device_id_and_a_32_byte_secret_is_refused(string body)
    {
        // No player is needed, as signing in is itself the call under test, so the request goes
        // straight through the server's client.
        using var response = await fixture.Server.Http.PostAsync("/v1/auth/device", new StringContent(body));
        Assert.Equal(400, (int)response.StatusCode);
        Assert.False(string.IsNullOrEmpty((string?)(await GamePlayer.BodyAsync(response))["error"]));
    }

    /// <summary>
    /// The name is present and valid here, so the refusal is about the value, which is text where a
    /// number is due.
    /// </summary>
    [Fact]
    public async Task An_event_needs_a_name_and_a_numeric_value()
    {
        var player = await fixture.NewPlayerAsync();
        using var response = await player.SendAsync(HttpMethod.Post, "/v1/events", new JsonObject { ["name"] = "x", ["value"] = "ten" });
        Assert.Equal(400, (int)response.StatusCode);
    }
}
