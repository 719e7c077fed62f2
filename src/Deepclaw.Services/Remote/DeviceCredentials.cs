namespace Deepclaw.Services.Remote;

/// <summary>
/// What this installation proves itself with: its device id and secret (made once), and, after a sign-in,
/// the player the server gave it and the current refresh token.
/// </summary>
public sealed record DeviceCredentials(string DeviceId, string Secret, string? PlayerId, string? RefreshToken);
