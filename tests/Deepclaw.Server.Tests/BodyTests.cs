using System.Text.Json.Nodes;

namespace Deepclaw.Server.Tests;

/// <summary>A body the server cannot read answers 400 (413 when too large) with the reason, and changes nothing.</summary>
public sealed class BodyTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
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

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_malformed_body_is_refused_clearly(string name, string method, string body, int status)
    {
        var player = await fixture.PlayerWithAsync();
        var (version, _) = await player.ReadAsync();
        body = body.Replace("PATH", player.Path, StringComparison.Ordinal).Replace("VERSION", version.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal).Replace("FILL", new string('x', 20_000), StringComparison.Ordinal);
        var url = method == "PATCH" ? player.DocumentUrl : "/v1/transactions";
        using var response = await player.SendRawAsync(new HttpMethod(method), url, body);
        Assert.True(status == (int)response.StatusCode, $"{name}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        Assert.False(string.IsNullOrEmpty((string?)(await GamePlayer.BodyAsync(response))["error"]));
        Assert.Equal(version, (await player.ReadAsync()).Version);
    }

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
        using var response = await fixture.Server.Http.PostAsync("/v1/auth/device", new StringContent(body));
        Assert.Equal(400, (int)response.StatusCode);
        Assert.False(string.IsNullOrEmpty((string?)(await GamePlayer.BodyAsync(response))["error"]));
    }

    [Fact]
    public async Task An_event_needs_a_name_and_a_numeric_value()
    {
        var player = await fixture.NewPlayerAsync();
        using var response = await player.SendAsync(HttpMethod.Post, "/v1/events", new JsonObject { ["name"] = "x", ["value"] = "ten" });
        Assert.Equal(400, (int)response.StatusCode);
    }
}
