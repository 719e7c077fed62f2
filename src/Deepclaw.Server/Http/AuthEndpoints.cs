/*
 * Maps two POST routes that answer with an access token and a refresh token: one takes a device id
 * with its secret, the other trades in an earlier refresh token. AuthStore turns the credentials
 * into a player and a refresh token, and SendTokensAsync adds an access token from TokenService.
 * Both routes carry the SignInLimit metadata and answer 401 when the store finds no player.
 */
using System.Text.Json;
using Deepclaw.Server.Auth;
using Deepclaw.Server.Telemetry;

namespace Deepclaw.Server.Http;

/// <summary>Sign-in by device and refresh-token rotation.</summary>
public static class AuthEndpoints
{
    public static void Map(IEndpointRouteBuilder app, int maxBodyBytes)
    {
        app.MapPost("/v1/auth/device", async (HttpContext context, AuthStore store, TokenService tokens, ServerMetrics metrics, SignUpLimits signUps) =>
        {
            using var body = await RequestBody.ReadAsync(context, maxBodyBytes);
            var deviceId = RequestBody.Text(body.RootElement, "deviceId", 128);
            var secret = Base64Url.Decode(RequestBody.Text(body.RootElement, "secret", 64));
            // The pattern turns away null as well as any other length; 32 bytes take 43 base64url
            // characters without padding.
            if (secret is not { Length: 32 }) throw new BadRequestException(400, "\"secret\" must be base64url of 32 random bytes.");
            // The callback below fills this in if the store runs it, so it is read only after the
            // await.
            var wait = TimeSpan.Zero;
            var (signedIn, refused) = await store.SignInAsync(deviceId, secret, () => signUps.TryAdmit(RequestLimits.Address(context), out wait), context.RequestAborted);
            // Tested before the player, so that a refused sign-up is told how long to wait and
            // does not fall into the 401 below.
            if (refused)
            {
                await TooManyRequests.SendAsync(context, wait);
                return;
            }
            if (signedIn is not { } player)
            {
                await ApiJson.SendErrorAsync(context, 401, "The device's secret does not match.");
                return;
            }
            var refresh = await store.IssueAsync(player, Guid.NewGuid(), tokens.RefreshLifetime, context.RequestAborted);
            metrics.SignedIn();
            await SendTokensAsync(context, tokens, player, refresh);
        }).WithMetadata(SignInLimit.Instance);

        app.MapPost("/v1/auth/refresh", async (HttpContext context, AuthStore store, TokenService tokens) =>
        {
            using var body = await RequestBody.ReadAsync(context, maxBodyBytes);
            var old = RequestBody.Text(body.RootElement, "refreshToken", 128);
            // The store names the player from the token alone, so a client whose access token has
            // expired can still refresh.
            if (await store.RotateAsync(old, tokens.RefreshLifetime, context.RequestAborted) is not { } rotated)
            {
                await ApiJson.SendErrorAsync(context, 401, "The refresh token is not valid; sign in again.");
                return;
            }
            await SendTokensAsync(context, tokens, rotated.Player, rotated.Token);
        }).WithMetadata(SignInLimit.Instance);
    }

    /// <summary>
    /// The player id has no dashes, the form DocumentPath.Own uses, and the lifetime goes out in
    /// whole seconds: 15 minutes become 900.
    /// </summary>
    private static Task SendTokensAsync(HttpContext context, TokenService tokens, Guid player, string refresh) =>
        ApiJson.SendAsync(context, 200, ApiJson.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("playerId", player.ToString("N"));
            writer.WriteString("accessToken", tokens.Access(player));
            writer.WriteString("refreshToken", refresh);
            writer.WriteNumber("expiresIn", (long)tokens.AccessLifetime.TotalSeconds);
            writer.WriteEndObject();
        }));
}
