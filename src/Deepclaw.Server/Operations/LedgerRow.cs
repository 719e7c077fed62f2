namespace Deepclaw.Server.Operations;

/// <summary>One change of a player's document, taken or refused: the move it named (null before changes named theirs), the rule that decided and the watched values before and after.</summary>
public sealed record LedgerRow(DateTimeOffset At, string RequestId, string? Move, string Rule, bool Accepted, string? Before, string After, string? Reason);
