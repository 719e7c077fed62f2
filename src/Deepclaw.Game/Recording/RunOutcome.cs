namespace Deepclaw.Game.Recording;

/// <summary>What a run paid and how it went: the coins, the smashes used, the deepest point (a positive depth) and how it ended.</summary>
public sealed record RunOutcome(int Coins, int SmashesUsed, float Deepest, RunEnd End);
