namespace Deepclaw.Game.Recording;

/// <summary>
/// The run's state after a frame, taken once a second of play: the coins and smashes left, the claw's
/// place, and a hash of the level (items, bombs, the random numbers drawn). A replay that differs is found
/// within a second of where it went apart, and the first field that differs says in what.
/// </summary>
public readonly record struct RunCheckpoint(int Frame, int Coins, int SmashesLeft, float ClawX, float ClawY, uint LevelHash);
