namespace Deepclaw.Server.Operations;

/// <summary>A player's page: when they signed up, their devices and their document (version 0 and null fields: none yet).</summary>
public sealed record PlayerRecord(Guid Id, DateTimeOffset Created, IReadOnlyList<string> Devices, long Version, string? Fields, bool Flagged, long? Coins);
