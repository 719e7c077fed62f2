namespace Deepclaw.Game.Recording;

/// <summary>A revive: the frame it came in and the claw's height there.</summary>
public readonly record struct RunRevive(int Frame, float Where);
