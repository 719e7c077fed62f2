using Deepclaw.Services.Cloud;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Remote;

/// <summary>
/// This device's session with the game server: signs in with the device secret, keeps a short-lived access
/// token and renews it with the refresh token, and when the server refuses the session (revoked, expired,
/// the refresh token reused) signs in again with the device secret. Calls from any thread; one renewal at a time.
/// </summary>
public sealed class RemoteSession : IDisposable
{
    private readonly ServerHttp http;
    private readonly DeviceCredentialStore store;
    private readonly Action<string> report;
    private readonly TimeProvider clock;
    private readonly SemaphoreSlim renewal = new(1, 1);
    private DeviceCredentials credentials;
    private string? accessToken;
    private DateTimeOffset renewAt;

    public RemoteSession(ServerHttp http, DeviceCredentialStore store, Action<string> report, TimeProvider? clock = null)
    {
        this.http = http ?? throw new ArgumentNullException(nameof(http));
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.report = report ?? throw new ArgumentNullException(nameof(report));
        this.clock = clock ?? TimeProvider.System;
        credentials = store.LoadOrCreate();
    }

    public ServerHttp Http => http;

    /// <summary>Raised (off the main thread, inside the renewal: do not wait on the session there) whenever a new token pair is taken.</summary>
    public event Action? SignedIn;

    /// <summary>The player of the last sign-in on this installation, or null before the first.</summary>
    public CloudUser? User => Volatile.Read(ref credentials).PlayerId is { } id ? new CloudUser(id, "") : null;

    /// <summary>Signs in with the device secret (the first sign-in makes the player on the server).</summary>
    public async Task<CloudUser> SignInAsync()
    {
        await renewal.WaitAsync().ConfigureAwait(false);
        try
        {
            await DeviceSignInAsync().ConfigureAwait(false);
            return User!;
        }
        finally
        {
            renewal.Release();
        }
    }

    /// <summary>A call as the signed-in player; a token the server no longer takes is renewed once and the call made again.</summary>
    public async Task<ServerAnswer> SendAsync(HttpMethod method, string path, JObject? body, bool repeatable)
    {
        var token = await TokenAsync().ConfigureAwait(false);
        var answer = await http.SendAsync(method, path, body, token, repeatable).ConfigureAwait(false);
        if (answer.Status != 401) return answer;
        Interlocked.CompareExchange(ref accessToken, null, token);
        token = await TokenAsync().ConfigureAwait(false);
        return await http.SendAsync(method, path, body, token, repeatable).ConfigureAwait(false);
    }

    private async Task<string> TokenAsync()
    {
        await renewal.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Volatile.Read(ref accessToken) is { } current && clock.GetUtcNow() < renewAt) return current;
            if (credentials.RefreshToken == null || !await RefreshAsync().ConfigureAwait(false)) await DeviceSignInAsync().ConfigureAwait(false);
            return accessToken!;
        }
        finally
        {
            renewal.Release();
        }
    }

    /// <summary>
    /// Never retried on its own: a repeat of a refresh whose answer was lost would be a reuse of a rotated
    /// token, which makes the server revoke the session. The device secret then signs in again.
    /// </summary>
    private async Task<bool> RefreshAsync()
    {
        var answer = await http.SendAsync(HttpMethod.Post, "v1/auth/refresh", new JObject { ["refreshToken"] = credentials.RefreshToken }, null, repeatable: false).ConfigureAwait(false);
        if (answer.IsSuccess)
        {
            Accept(answer);
            return true;
        }
        if (answer.Status is 400 or 401 or 403)
        {
            report($"The game server refused this device's session ({answer.ErrorText}); signing in again with the device secret.");
            return false;
        }
        throw new CloudException("The session with the game server could not be renewed: " + answer.ErrorText);
    }

    private async Task DeviceSignInAsync()
    {
        var body = new JObject { ["deviceId"] = credentials.DeviceId, ["secret"] = credentials.Secret };
        var answer = await http.SendAsync(HttpMethod.Post, "v1/auth/device", body, null, repeatable: true).ConfigureAwait(false);
        if (answer.Status == 401)
            throw new CloudException("The game server knows this device with another secret and refused the sign-in; the device's own player cannot be reached from here.");
        if (!answer.IsSuccess) throw new CloudException("The game server refused the sign-in: " + answer.ErrorText);
        Accept(answer);
    }

    public void Dispose() => renewal.Dispose();

    private void Accept(ServerAnswer answer)
    {
        var playerId = answer.Body.Value<string>("playerId");
        var access = answer.Body.Value<string>("accessToken");
        var refresh = answer.Body.Value<string>("refreshToken");
        var lifetime = answer.Body.Value<double?>("expiresIn");
        if (string.IsNullOrEmpty(playerId) || string.IsNullOrEmpty(access) || string.IsNullOrEmpty(refresh) || lifetime is not > 0)
            throw new CloudException("The game server's sign-in answer lacks the player, a token or its lifetime.");
        if (credentials.PlayerId is { } earlier && earlier != playerId)
            report($"The game server answered this device as the player {playerId}, not {earlier}: the earlier player is unknown to it, so this installation plays as a new player.");
        var renewed = credentials with { PlayerId = playerId, RefreshToken = refresh };
        store.Save(renewed);
        Volatile.Write(ref credentials, renewed);
        // A short-lived token is renewed in its last quarter, not before every call.
        var life = TimeSpan.FromSeconds(lifetime.Value);
        var margin = life / 4 < http.Options.TokenRenewalMargin ? life / 4 : http.Options.TokenRenewalMargin;
        renewAt = clock.GetUtcNow() + life - margin;
        Volatile.Write(ref accessToken, access);
        SignedIn?.Invoke();
    }
}
