namespace Deepclaw.Game.Recording;

/// <summary>How a run ended.</summary>
public enum RunEnd
{
    /// <summary>The last smash was used.</summary>
    Smashes,

    /// <summary>The claw touched the floor.</summary>
    Floor,

    /// <summary>A bomb hit the claw and no revive followed.</summary>
    Bomb,

    /// <summary>The player left the run.</summary>
    Quit,
}
