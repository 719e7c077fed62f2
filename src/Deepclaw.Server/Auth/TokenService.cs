using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using Deepclaw.Server.Hosting;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Deepclaw.Server.Auth;

/// <summary>
/// Access tokens: JWTs signed with HS256 only, for one issuer and audience, short-lived, whose subject is
/// the player id; and the opaque refresh tokens, whose first part names the player (so a lookup stays on
/// that player's rows) and whose rest is 32 random bytes.
/// </summary>
public sealed class TokenService(ServerSettings settings, SymmetricSecurityKey key, TimeProvider clock)
{
    public const string Issuer = "deepclaw-server";
    public const string Audience = "deepclaw-game";

    /// <summary>How many validated tokens a process keeps (a token and its claims take about 2 KB).</summary>
    public const int KnownTokens = 20_000;

    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false, MapInboundClaims = false };
    private readonly ConcurrentDictionary<string, (ClaimsPrincipal Principal, DateTime NotBefore, DateTime Expires)> validated = new(StringComparer.Ordinal);
    private readonly TokenValidationParameters validation = Validation(key, clock);

    public SymmetricSecurityKey Key { get; } = key;

    public TimeSpan AccessLifetime => settings.AccessTokenLifetime;

    public TimeSpan RefreshLifetime => settings.RefreshTokenLifetime;

    /// <summary>
    /// The player a valid access token names, as a principal with its claims; null for any other token. A
    /// token this process validated before is known by its exact text until it expires: a token that differs
    /// in any character (another key, algorithm, subject or time) is validated in full.
    /// </summary>
    public async ValueTask<ClaimsPrincipal?> ValidateAsync(string token)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        if (validated.TryGetValue(token, out var known)) return InLifetime(known.NotBefore, known.Expires, now) ? known.Principal : null;
        var result = await handler.ValidateTokenAsync(token, validation);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt) return null;
        var principal = new ClaimsPrincipal(result.ClaimsIdentity);
        if (validated.Count >= KnownTokens) ForgetExpired(now);
        validated[token] = (principal, jwt.ValidFrom, jwt.ValidTo);
        return principal;
    }

    private static TokenValidationParameters Validation(SymmetricSecurityKey key, TimeProvider clock) => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = Audience,
        IssuerSigningKey = key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        ValidateIssuer = true,
        ValidateAudience = true,
        ValidateLifetime = true,
        ValidateIssuerSigningKey = true,
        RequireExpirationTime = true,
        RequireSignedTokens = true,
        ClockSkew = ClockSkew,
        NameClaimType = JwtRegisteredClaimNames.Sub,
        LifetimeValidator = (notBefore, expires, _, _) => expires is { } end && InLifetime(notBefore ?? DateTime.MinValue, end, clock.GetUtcNow().UtcDateTime),
    };

    private static bool InLifetime(DateTime notBefore, DateTime expires, DateTime now) => now < expires + ClockSkew && now + ClockSkew >= notBefore;

    /// <summary>Keeps the known tokens within bounds: the expired ones go, and all of them if that is not enough.</summary>
    private void ForgetExpired(DateTime now)
    {
        foreach (var (token, known) in validated)
            if (!InLifetime(DateTime.MinValue, known.Expires, now)) validated.TryRemove(token, out _);
        if (validated.Count >= KnownTokens) validated.Clear();
    }

    public string Access(Guid player)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, player.ToString("N"))]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now + settings.AccessTokenLifetime,
            SigningCredentials = new SigningCredentials(Key, SecurityAlgorithms.HmacSha256),
        });
    }

    public static string NewRefresh(Guid player) => player.ToString("N") + "." + Base64Url.Encode(RandomNumberGenerator.GetBytes(32));

    /// <summary>The player a refresh token names, or null when it is not one of ours in form.</summary>
    public static Guid? RefreshPlayer(string token)
    {
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        return dot == 32 && token.Length == 32 + 1 + 43 && Guid.TryParseExact(token.AsSpan(0, 32), "N", out var player) ? player : null;
    }

    public static byte[] Hash(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));
}
