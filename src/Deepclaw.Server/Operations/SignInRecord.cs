namespace Deepclaw.Server.Operations;

/// <summary>One sign-in of a player (a family of refresh tokens): when, how often it was refreshed since, and whether it still lives.</summary>
public sealed record SignInRecord(DateTimeOffset SignedIn, DateTimeOffset LastRefreshed, int Refreshes, bool Live, DateTimeOffset? Revoked);
