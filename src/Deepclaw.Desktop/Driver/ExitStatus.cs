namespace Deepclaw.Desktop.Driver;

/// <summary>How a driver run ended, as the process's exit status.</summary>
public static class ExitStatus
{
    public const int Finished = 0;

    /// <summary>The window could not be opened (no display).</summary>
    public const int NoDisplay = 1;

    /// <summary>Unknown command, unknown object name, malformed line, bad command line.</summary>
    public const int ScriptError = 2;

    public const int UntilTimedOut = 3;
    public const int ExpectFailed = 4;
}
