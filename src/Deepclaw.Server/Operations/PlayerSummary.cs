namespace Deepclaw.Server.Operations;

/// <summary>A player as a search lists them.</summary>
public sealed record PlayerSummary(Guid Id, DateTimeOffset Created, long? Coins, bool Flagged, string Devices);
