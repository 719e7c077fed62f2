using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Deepclaw.Server.Http;

/// <summary>The signed-in player, taken from the access token's subject alone.</summary>
public static class PlayerIdentity
{
    public static Guid Of(ClaimsPrincipal user) =>
        Guid.TryParseExact(user.FindFirstValue(JwtRegisteredClaimNames.Sub), "N", out var player) ? player
            : throw new BadRequestException(401, "The token names no player.");
}
