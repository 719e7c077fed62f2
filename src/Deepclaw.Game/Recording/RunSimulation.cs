namespace Deepclaw.Game.Recording;

/// <summary>
/// What a run does frame by frame (steering, the key drag, physics, the level, the hazards) has a version:
/// a recording replays only under the version it was made with. Any change that can move a run by one bit
/// takes the next number.
/// </summary>
public static class RunSimulation
{
    public const int Version = 2;

    /// <summary>What a refusal of a run played under another version asks of the player; the game looks for it to tell them.</summary>
    public const string UpdateTheGame = "update the game";
}
