namespace Deepclaw.Game.CloudState;

/// <summary>The pause before a failed start-up is tried again: 1, 2, 4 ... seconds, never more than 30.</summary>
public static class StartupBackoff
{
    public const int LongestSeconds = 30;

    /// <param name="failures">Failed tries in a row, from 1.</param>
    public static int Seconds(int failures) =>
        failures <= 1 ? 1 : failures > 5 ? LongestSeconds : Math.Min(1 << (failures - 1), LongestSeconds);
}
