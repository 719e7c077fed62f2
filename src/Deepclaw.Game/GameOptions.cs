namespace Deepclaw.Game;

/// <summary>How the game is started: a development build keeps its log on and lets the maintenance tools be called.</summary>
public sealed class GameOptions
{
    /// <summary>Development builds: logging stays on and the maintenance tools are reachable.</summary>
    public bool DevelopmentMode { get; init; }
}
