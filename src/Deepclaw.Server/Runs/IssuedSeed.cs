namespace Deepclaw.Server.Runs;

/// <summary>A seed the server issued to a player: its number, when it was issued, and the change that banked its run (null: none yet).</summary>
public sealed record IssuedSeed(long Number, DateTimeOffset Issued, string? PaidBy);
