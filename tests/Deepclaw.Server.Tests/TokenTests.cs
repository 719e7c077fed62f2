/*
 * Checks over HTTP which access and refresh tokens the server takes. Craft signs access tokens
 * whose parts a test can vary one by one, and the theory sends these and some hand-built strings
 * to another player's document, expecting 401. The refresh tests follow a token through rotation
 * and reuse, and look into the database for what is stored. The tests share the fixture's server
 * and clock but sign in players of their own.
 */
using System.Security.Claims;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Deepclaw.Server.Tests;

/// <summary>Only a token the server signed with its key (HS256, its issuer and audience, not expired) names a player.</summary>
public sealed class TokenTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// With the defaults this makes a token the server accepts; each argument replaces one property
    /// of it.
    /// </summary>
    private string Craft(Guid player, string? key = null, string algorithm = SecurityAlgorithms.HmacSha256, string issuer = "deepclaw-server",
        string audience = "deepclaw-game", TimeSpan? expiresIn = null)
    {
        // The times come from the fixture's clock, which the server also runs on, because the
        // machine's date may be far from it.
        var now = fixture.Clock.GetUtcNow().UtcDateTime;
        // Issue time lies ten minutes before expiry, so the times stay in order even for an
        // expired token. The default runs from 5 minutes ago to 5 minutes ahead; an expiresIn of
        // -2 minutes runs from 12 minutes ago to 2 minutes ago.
        var expires = now + (expiresIn ?? TimeSpan.FromMinutes(5));
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim("sub", player.ToString("N"))]),
            IssuedAt = expires.AddMinutes(-10),
            NotBefore = expires.AddMinutes(-10),
            Expires = expires,
            SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(Convert.FromBase64String(key ?? fixture.SigningKey)), algorithm),
        });
    }

    private static string Base64Url(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static TheoryData<string> BadTokens => new()
    {
        "tampered subject", "alg none", "wrong key", "expired", "wrong audience", "wrong issuer", "HS512", "not a token", "none",
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_bad_token_is_refused(string kind)
    {
        // The victim gets a document, so a token wrongly taken would find something to read
        // instead of failing for its absence.
        var victim = await fixture.PlayerWithAsync();
        var attacker = await fixture.NewPlayerAsync();
        var parts = attacker.AccessToken.Split('.');
        // The tampered token keeps the header and signature of the attacker's own token and swaps
        // only the id in the payload, so the signature no longer fits. The "alg none" token ends
        // in a dot because its signature part is empty, and it expires 300 seconds ahead so that
        // age is not what refuses it.
        var token = kind switch
        {
            "tampered subject" => parts[0] + "." + Base64Url(Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1])))
                .Replace(attacker.Id.ToString("N"), victim.Id.ToString("N"), StringComparison.Ordinal)) + "." + parts[2],
            "alg none" => Base64Url("""{"alg":"none","typ":"JWT"}""") + "." + Base64Url(new JsonObject
            {
                ["sub"] = victim.Id.ToString("N"), ["iss"] = "deepclaw-server", ["aud"] = "deepclaw-game",
                ["exp"] = fixture.Clock.GetUtcNow().ToUnixTimeSeconds() + 300,
            }.ToJsonString()) + ".",
            "wrong key" => Craft(victim.Id, key: TestServer.NewSigningKey()),
            "expired" => Craft(victim.Id, expiresIn: TimeSpan.FromMinutes(-2)),
            "wrong audience" => Craft(victim.Id, audience: "another-game"),
            "wrong issuer" => Craft(victim.Id, issuer: "another-server"),
            "HS512" => Craft(victim.Id, key: Convert.ToBase64String(new byte[64]), algorithm: SecurityAlgorithms.HmacSha512),
            "not a token" => "xyz",
            _ => "",
        };
        using var response = await attacker.SendRawAsync(HttpMethod.Get, victim.DocumentUrl, null, token);
        Assert.Equal(401, (int)response.StatusCode);
        Assert.False(string.IsNullOrEmpty((string?)(await GamePlayer.BodyAsync(response))["error"]));
    }

    /// <summary>
    /// If Craft's issuer, audience or key handling drifted from the server's, its bad tokens would
    /// be refused for that instead, and this test would fail.
    /// </summary>
    [Fact]
    public async Task A_token_made_right_is_taken_so_the_refusals_above_are_for_their_fault()
    {
        var player = await fixture.PlayerWithAsync();
        using var response = await player.SendRawAsync(HttpMethod.Get, player.DocumentUrl, null, Craft(player.Id));
        Assert.Equal(200, (int)response.StatusCode);
    }

    [Fact]
    public async Task An_access_token_expires_with_the_servers_clock()
    {
        var player = await fixture.PlayerWithAsync();
        using (var fresh = await player.SendAsync(HttpMethod.Get, player.DocumentUrl, null)) Assert.Equal(200, (int)fresh.StatusCode);
        fixture.Clock.Advance(TimeSpan.FromMinutes(16));
        try
        {
            using var old = await player.SendAsync(HttpMethod.Get, player.DocumentUrl, null);
            Assert.Equal(401, (int)old.StatusCode);
        }
        finally
        {
            // The move back sits in the finally block so that a failed assertion does not leave
            // the other tests 16 minutes ahead.
            fixture.Clock.Advance(TimeSpan.FromMinutes(-16));
        }
    }

    [Fact]
    public async Task A_refresh_token_rotates_and_its_reuse_revokes_the_family()
    {
        var player = await fixture.NewPlayerAsync();
        // Kept in a local because Take replaces the player's tokens with the rotated ones.
        var first = player.RefreshToken;
        using (var rotated = await Refresh(first))
        {
            Assert.Equal(200, (int)rotated.StatusCode);
            player.Take(await GamePlayer.BodyAsync(rotated));
        }
        var second = player.RefreshToken;
        Assert.NotEqual(first, second);
        using (var access = await player.SendAsync(HttpMethod.Get, "/v1/documents/Data/All%20Data", null)) Assert.Equal(200, (int)access.StatusCode);

        // The spent token has to be presented before the second one. Refreshing with the second
        // first would spend it too, and its 401 would then prove nothing about the family.
        using (var reused = await Refresh(first)) Assert.Equal(401, (int)reused.StatusCode);
        using (var afterReuse = await Refresh(second)) Assert.Equal(401, (int)afterReuse.StatusCode);
        Assert.Equal(0, await fixture.CountAsync("SELECT count(*) FROM refresh_tokens WHERE player_id = $1 AND revoked IS NULL", player.Id));

        // The device itself signs in again with its secret and gets a new family.
        var again = await GamePlayer.SignInAsync(fixture.Server.Http, player.DeviceId, player.Secret);
        Assert.Equal(player.Id, again.Id);
        using var renewed = await Refresh(again.RefreshToken);
        Assert.Equal(200, (int)renewed.StatusCode);
    }

    [Fact]
    public async Task Refresh_tokens_are_kept_only_as_hashes_and_forged_ones_fail()
    {
        var player = await fixture.NewPlayerAsync();
        // A refresh token is the player's id as 32 hex digits, a dot and a secret, so index 33 is
        // where the secret starts.
        Assert.Equal(0, await fixture.CountAsync($"SELECT count(*) FROM refresh_tokens WHERE player_id = $1 AND encode(token_hash, 'escape') LIKE '%{player.RefreshToken[33..]}%'", player.Id));
        Assert.Equal(0, await fixture.CountAsync($"SELECT count(*) FROM devices WHERE player_id = $1 AND encode(secret_hash, 'base64') LIKE '%{player.Secret[..20]}%'", player.Id));
        // The shape and the player's id are right and only the secret was never issued, so the
        // refusal rests on the secret.
        using var forged = await Refresh(player.Id.ToString("N") + "." + GamePlayer.NewSecret());
        Assert.Equal(401, (int)forged.StatusCode);
    }

    [Fact]
    public async Task A_known_device_with_a_wrong_secret_is_refused()
    {
        var player = await fixture.NewPlayerAsync();
        using var response = await fixture.Server.Http.PostAsync("/v1/auth/device",
            GamePlayer.Json(new JsonObject { ["deviceId"] = player.DeviceId, ["secret"] = GamePlayer.NewSecret() }));
        Assert.Equal(401, (int)response.StatusCode);
    }

    private Task<HttpResponseMessage> Refresh(string token) =>
        fixture.Server.Http.PostAsync("/v1/auth/refresh", GamePlayer.Json(new JsonObject { ["refreshToken"] = token }));

    private static string Pad(string base64Url)
    {
        var text = base64Url.Replace('-', '+').Replace('_', '/');
        // Base64 text comes in groups of four: a length of 22 gets two signs and 43 gets one. The
        // outer remainder turns 4 into 0 when the length already fits.
        return text + new string('=', (4 - text.Length % 4) % 4);
    }
}
