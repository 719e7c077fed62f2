namespace Deepclaw.Server.Admin;

/// <summary>
/// A player the operator should look at: flagged by their own game (when the flagging change was accepted),
/// and the requests of theirs that were refused, counted by rule, most first.
/// </summary>
public sealed record FlaggedPlayer(Guid Player, bool SelfFlagged, DateTimeOffset? FlaggedAt, long Refused, IReadOnlyList<(string Rule, long Count)> Rules);
