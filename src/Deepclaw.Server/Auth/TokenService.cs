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

    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };

    public SymmetricSecurityKey Key { get; } = key;

    public TimeSpan AccessLifetime => settings.AccessTokenLifetime;

    public TimeSpan RefreshLifetime => settings.RefreshTokenLifetime;

    public TokenValidationParameters Validation() => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = Audience,
        IssuerSigningKey = Key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        ValidateIssuer = true,
        ValidateAudience = true,
        ValidateLifetime = true,
        ValidateIssuerSigningKey = true,
        RequireExpirationTime = true,
        RequireSignedTokens = true,
        ClockSkew = TimeSpan.FromSeconds(30),
        NameClaimType = JwtRegisteredClaimNames.Sub,
        LifetimeValidator = (notBefore, expires, _, parameters) =>
        {
            var now = clock.GetUtcNow().UtcDateTime;
            return expires is { } end && now < end + parameters.ClockSkew && (notBefore is not { } start || now + parameters.ClockSkew >= start);
        },
    };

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
