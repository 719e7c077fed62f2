namespace Deepclaw.Server.Operations;

/// <summary>A flagged player: when and by which change the flag was raised (null: before the ledger kept it), and how many changes were refused.</summary>
public sealed record FlaggedPlayer(Guid Id, DateTimeOffset? FlaggedAt, string? Rule, string? Reason, long Refused);
