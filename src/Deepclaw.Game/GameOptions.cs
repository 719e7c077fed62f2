namespace Deepclaw.Game;

/// <summary>How the game is started.</summary>
public sealed class GameOptions
{
    /// <summary>A development build: the maintenance tools run (elsewhere they refuse).</summary>
    public bool Development { get; init; }
}
