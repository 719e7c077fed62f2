namespace Deepclaw.Game.Recording;

/// <summary>What the claw carries into a run from the frames before it: its descent's progress and its steering's smoothing.</summary>
public readonly record struct ClawCarry(bool IsMoving, float ElapsedTime, float InitialHeight, float MakeShiftPos, float Offset, bool UserInputActive);
