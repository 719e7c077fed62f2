/*
 * Starts a separate server for each test with one or two of its limits set low, uses up the
 * permits, and checks that the next request is refused while traffic that should have a count of
 * its own still passes. ServerAsync builds the server, AssertLimitedAsync holds the shape every
 * full refusal must have, and From and SignUpAsync supply clients on other addresses and new
 * devices. The order of requests matters throughout, because each one may take a permit that a
 * later assertion counts on.
 */
namespace Deepclaw.Server.Tests;

/// <summary>Players, addresses and sign-ins are limited per window; the refused answer is 429 with Retry-After.</summary>
public sealed class LimitTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The defaults of 100,000 keep every limit a test does not name out of reach, so a refusal can
    /// only come from the named one. The window of 120 seconds is long so that it does not pass in
    /// the middle of a test.
    /// </summary>
    private async Task<TestServer> ServerAsync(int player = 100_000, int address = 100_000, int signIn = 100_000, int probe = 100_000,
        int signUpsPerAddress = 100_000, int signUps = 100_000, int windowSeconds = 120) =>
        await TestServer.StartAsync(TestServer.DefaultSettings(fixture.Connection, fixture.SigningKey) with
        {
            PlayerPermits = player,
            AddressPermits = address,
            SignInPermits = signIn,
            ProbePermits = probe,
            SignUpsPerAddress = signUpsPerAddress,
            SignUpsPerMinute = signUps,
            LimitWindow = TimeSpan.FromSeconds(windowSeconds),
        }, fixture.Clock);

    /// <summary>
    /// Reads the wait from the header and again from the JSON body, so it suits only answers that
    /// have a body.
    /// </summary>
    private static async Task AssertLimitedAsync(HttpResponseMessage response)
    {
        Assert.Equal(429, (int)response.StatusCode);
        // Single fails the test if the header is there twice, and Parse if it is a date instead of
        // a number of seconds.
        var after = int.Parse(response.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture);
        // 120 is the default window of ServerAsync; a longer default needs a higher bound here.
        Assert.InRange(after, 1, 120);
        Assert.Equal(after, (int)(await GamePlayer.BodyAsync(response))["retryAfter"]!);
    }

    [Fact]
    public async Task A_player_past_their_limit_waits_while_another_goes_on()
    {
        // Signing in must take no player permit: with a limit of 4, all four reads after it have
        // to pass and the fifth is refused.
        await using var server = await ServerAsync(player: 4);
        var busy = await GamePlayer.SignInAsync(server.Http);
        var other = await GamePlayer.SignInAsync(server.Http);
        for (var i = 0; i < 4; i++)
        {
            using var allowed = await busy.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null);
            Assert.Equal(200, (int)allowed.StatusCode);
        }
        using var refused = await busy.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null);
        await AssertLimitedAsync(refused);
        // Both players use the same HttpClient and so the same address; this read passes only if
        // the count is kept per player.
        using var unaffected = await other.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null);
        Assert.Equal(200, (int)unaffected.StatusCode);
    }

    [Fact]
    public async Task A_limited_player_goes_on_once_the_window_has_passed()
    {
        // The limiter keeps its windows on the machine's own clock: this one is a second long, and the test
        // waits for the player to be let through again (a refused request takes no permit).
        await using var server = await ServerAsync(player: 2, windowSeconds: 1);
        var player = await GamePlayer.SignInAsync(server.Http);
        for (var i = 0; i < 2; i++)
        {
            using var allowed = await player.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null);
            Assert.Equal(200, (int)allowed.StatusCode);
        }
        // What is left of a one-second window can be a fraction, but the helper still asks for a
        // whole number of at least 1.
        using (var refused = await player.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null)) await AssertLimitedAsync(refused);
        var answers = new List<int>();
        // LastOrDefault gives 0 for the empty list, so the first try runs. With 50 ms after each
        // 429, 200 tries wait about ten seconds at most before the test gives up.
        for (var tries = 0; tries < 200 && answers.LastOrDefault() != 200; tries++)
        {
            using var next = await player.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null);
            answers.Add((int)next.StatusCode);
            if (answers[^1] == 429) await Task.Delay(TimeSpan.FromMilliseconds(50));
        }
        Assert.Equal(200, answers[^1]);
        // Only a 200 ends the loop, so any other status, such as a 500 between the refusals, is
        // caught here.
        Assert.All(answers.SkipLast(1), status => Assert.Equal(429, status));
    }

    [Fact]
    public async Task An_address_past_its_limit_waits_but_the_probe_still_answers()
    {
        await using var server = await ServerAsync(address: 3);
        for (var i = 0; i < 3; i++)
        {
            // No token is sent, so the answer is 401, yet the request still takes one of the
            // address's three permits.
            using var allowed = await server.Http.GetAsync("/v1/documents/Data/All%20Data");
            Assert.Equal(401, (int)allowed.StatusCode);
        }
        // The same request now gets 429 instead of 401: the address limit is applied before the
        // missing sign-in is answered.
        using var refused = await server.Http.GetAsync("/v1/documents/Data/All%20Data");
        await AssertLimitedAsync(refused);
        using var probe = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/v1/probe"));
        Assert.Equal(200, (int)probe.StatusCode);
    }

    [Theory]
    [InlineData("HEAD", "/v1/probe")]
    [InlineData("GET", "/api/Time/current/zone?timeZone=UTC")]
    public async Task The_probe_and_the_time_are_limited_per_address_apart_from_the_api(string method, string url)
    {
        // Both limits are 3, so that a shared count would show: if the three allowed requests also
        // took address permits, the player's read at the end would be at least the fourth and be
        // refused.
        await using var server = await ServerAsync(probe: 3, address: 3);
        var player = await GamePlayer.SignInAsync(server.Http);
        for (var i = 0; i < 3; i++)
        {
            using var allowed = await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), url));
            Assert.Equal(200, (int)allowed.StatusCode);
        }
        // Always the GET, whichever request used up the permits, because the answer to a HEAD has
        // no body for the helper to read. In the HEAD case this also shows that the probe and the
        // time draw on one count.
        using var refused = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/api/Time/current/zone?timeZone=UTC"));
        await AssertLimitedAsync(refused);
        using (var probe = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/v1/probe"))) Assert.Equal(429, (int)probe.StatusCode);
        using var api = await player.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null);
        Assert.Equal(200, (int)api.StatusCode);
    }

    /// <summary>A client whose connections come from another loopback address (the whole of 127/8 is this machine).</summary>
    private static HttpClient From(TestServer server, string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            // Binding before connecting fixes the address the server sees; port 0 lets the system
            // pick a free port.
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(address), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            // The stream owns the socket, so closing the connection closes the socket too.
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    }) { BaseAddress = server.Http.BaseAddress };

    /// <summary>
    /// Without arguments each call makes up a new device id and secret and so signs up a new
    /// player; given the id and secret of a known device, the same request is a plain sign-in.
    /// </summary>
    private static Task<HttpResponseMessage> SignUpAsync(HttpClient http, string? deviceId = null, string? secret = null) =>
        http.PostAsync("/v1/auth/device", GamePlayer.Json(new System.Text.Json.Nodes.JsonObject
        {
            ["deviceId"] = deviceId ?? "d-" + Guid.NewGuid().ToString("N"),
            ["secret"] = secret ?? GamePlayer.NewSecret(),
        }));

    [Fact]
    public async Task New_players_from_one_address_are_limited_per_minute_while_known_devices_and_other_addresses_sign_in()
    {
        // The sign-in of the known player is itself the first of the two sign-ups, the next
        // request is the second, and the third is refused.
        await using var server = await ServerAsync(signUpsPerAddress: 2);
        var known = await GamePlayer.SignInAsync(server.Http);
        using (var second = await SignUpAsync(server.Http)) Assert.Equal(200, (int)second.StatusCode);

        using var third = await SignUpAsync(server.Http);

        await AssertLimitedAsync(third);
        // Tighter than the helper's 120: sign-ups are counted per minute, not over the 120 seconds
        // set as LimitWindow.
        Assert.InRange(int.Parse(third.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
        using (var again = await SignUpAsync(server.Http, known.DeviceId, known.Secret)) Assert.Equal(200, (int)again.StatusCode);
        using var elsewhere = From(server, "127.0.0.2");
        using (var other = await SignUpAsync(elsewhere)) Assert.Equal(200, (int)other.StatusCode);
    }

    [Fact]
    public async Task New_players_from_all_addresses_together_are_limited_per_minute()
    {
        await using var server = await ServerAsync(signUps: 3);
        var answers = new List<int>();
        // Four addresses sign up one player each, so no address comes near its own limit and only
        // the total of 3 can refuse the last.
        for (var address = 2; address <= 5; address++)
        {
            using var client = From(server, "127.0.0." + address);
            using var answer = await SignUpAsync(client);
            answers.Add((int)answer.StatusCode);
        }
        Assert.Equal([200, 200, 200, 429], answers);
    }

    [Fact]
    public async Task Sign_ins_from_one_address_are_limited()
    {
        // The sign-up limits stay at 100,000, so the third request, though it is from a new
        // device, is refused by the sign-in limit.
        await using var server = await ServerAsync(signIn: 2);
        await GamePlayer.SignInAsync(server.Http);
        await GamePlayer.SignInAsync(server.Http);
        using var refused = await server.Http.PostAsync("/v1/auth/device", GamePlayer.Json(new System.Text.Json.Nodes.JsonObject
        {
            ["deviceId"] = "d-" + Guid.NewGuid().ToString("N"),
            ["secret"] = GamePlayer.NewSecret(),
        }));
        await AssertLimitedAsync(refused);
    }
}
