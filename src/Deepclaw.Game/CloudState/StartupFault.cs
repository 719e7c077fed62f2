namespace Deepclaw.Game.CloudState;

/// <summary>What stopped a start-up step; the connecting screen says it in plain words.</summary>
public enum StartupFault
{
    /// <summary>The game server could not be read or written.</summary>
    Store,

    /// <summary>The anonymous sign-in was cancelled or failed.</summary>
    SignIn,

    /// <summary>The game's configuration on the server is missing or cannot be read.</summary>
    Configuration,

    /// <summary>The player's stored game cannot be read.</summary>
    PlayerData,
}
