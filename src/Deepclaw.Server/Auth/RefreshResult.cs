namespace Deepclaw.Server.Auth;

/// <summary>The outcome of a refresh: the player and the new refresh token, or null when refused.</summary>
public sealed record RefreshResult(Guid Player, string Token);
