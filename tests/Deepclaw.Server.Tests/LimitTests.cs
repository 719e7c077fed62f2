/*
 * Drives servers with small request limits until they answer 429. Each test starts its own server
 * through ServerAsync, lowering just the limit it is about, uses up the permits and passes the
 * next answer to AssertLimitedAsync. Time comes from the fixture's manual clock, so a window ends
 * when a test moves the clock and not by waiting.
 */
namespace Deepclaw.Server.Tests;

/// <summary>Players, addresses and sign-ins are limited per window; the refused answer is 429 with Retry-After.</summary>
public sealed class LimitTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The limits a test does not name stay at 100,000, far beyond what it sends, so a 429 can come
    /// only from the limit under test.
    /// </summary>
    private async Task<TestServer> ServerAsync(int player = 100_000, int address = 100_000, int signIn = 100_000) =>
        await TestServer.StartAsync(TestServer.DefaultSettings(fixture.Connection, fixture.SigningKey) with
        {
            PlayerPermits = player,
            AddressPermits = address,
            SignInPermits = signIn,
            LimitWindow = TimeSpan.FromMinutes(2),
        }, fixture.Clock);

    private static async Task AssertLimitedAsync(HttpResponseMessage response)
    {
        Assert.Equal(429, (int)response.StatusCode);
        var after = int.Parse(response.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture);
        // The window is two minutes, so the wait must lie between 1 and 120 seconds; 0 would
        // invite a retry at once. The header and the body must give the same number.
        Assert.InRange(after, 1, 120);
        Assert.Equal(after, (int)(await GamePlayer.BodyAsync(response))["retryAfter"]!);
    }

    [Fact]
    public async Task A_player_past_their_limit_waits_while_another_goes_on()
    {
        // The four reads below are all allowed after a sign-in, so signing in does not use up a
        // player's permits. The fifth read is refused, while the other player, calling from the
        // same address, is still served.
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
        using var unaffected = await other.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null);
        Assert.Equal(200, (int)unaffected.StatusCode);
    }

    [Fact]
    public async Task A_limited_player_goes_on_once_the_window_has_passed()
    {
        await using var server = await ServerAsync(player: 2);
        var player = await GamePlayer.SignInAsync(server.Http);
        for (var i = 0; i < 2; i++)
        {
            using var allowed = await player.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null);
            Assert.Equal(200, (int)allowed.StatusCode);
        }
        using (var refused = await player.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null)) await AssertLimitedAsync(refused);
        // Moves the clock by the whole window, so the permits must be back without any real delay.
        // The clock belongs to the fixture and stays advanced for the tests that follow.
        fixture.Clock.Advance(server.Settings.LimitWindow);
        using var next = await player.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null);
        Assert.Equal(200, (int)next.StatusCode);
    }

    [Fact]
    public async Task An_address_past_its_limit_waits_but_the_probe_still_answers()
    {
        await using var server = await ServerAsync(address: 3);
        for (var i = 0; i < 3; i++)
        {
            using var allowed = await server.Http.GetAsync("/v1/documents/Data/All%20Data");
            // These requests carry no token and are answered 401, yet they use up the address's
            // permits: the fourth gets 429 instead.
            Assert.Equal(401, (int)allowed.StatusCode);
        }
        using var refused = await server.Http.GetAsync("/v1/documents/Data/All%20Data");
        await AssertLimitedAsync(refused);
        // Sent from the address that has just been refused, so a 200 shows that the probe is not
        // held to the address limit.
        using var probe = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/v1/probe"));
        Assert.Equal(200, (int)probe.StatusCode);
    }

    [Fact]
    public async Task Sign_ins_from_one_address_are_limited()
    {
        await using var server = await ServerAsync(signIn: 2);
        await GamePlayer.SignInAsync(server.Http);
        await GamePlayer.SignInAsync(server.Http);
        // Posted directly because SignInAsync insists on 200. The device id is new, so the refusal
        // must come from the count for the address and not from a repeated device.
        using var refused = await server.Http.PostAsync("/v1/auth/device", GamePlayer.Json(new System.Text.Json.Nodes.JsonObject
        {
            ["deviceId"] = "d-" + Guid.NewGuid().ToString("N"),
            ["secret"] = GamePlayer.NewSecret(),
        }));
        await AssertLimitedAsync(refused);
    }
}
