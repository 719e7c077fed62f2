namespace Deepclaw.Driver;

/// <summary>How a driver run ended, as the process's exit status.</summary>
public static class ExitStatus
{
    public const int Finished = 0;

    /// <summary>The game could not start: no display for the window, or the data folder is in use.</summary>
    public const int CannotStart = 1;

    /// <summary>Unknown command, unknown object name, malformed line, bad command line.</summary>
    public const int ScriptError = 2;

    public const int UntilTimedOut = 3;
    public const int ExpectFailed = 4;

    /// <summary>A replayed recording went another way than it was recorded (or was made by another simulation version).</summary>
    public const int ReplayDiffers = 5;
}
