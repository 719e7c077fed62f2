namespace Deepclaw.Services;

/// <summary>
/// A switch's start-up setting: its key in the settings file, its flag and its environment variable (only a
/// development build takes them), and how a text becomes the switch's start (a <see cref="FormatException"/> when it is refused).
/// </summary>
public sealed record SwitchSetting(string Key, string Flag, string Variable, Func<string, Action<OutsideWorld>> Parse)
{
    /// <summary>A setting whose text is read by <paramref name="read"/> and given to the outside world by <paramref name="start"/>.</summary>
    public static SwitchSetting Of<T>(string key, string flag, string variable, Func<string, T> read, Action<OutsideWorld, T> start) =>
        new(key, flag, variable, text =>
        {
            var value = read(text);
            return world => start(world, value);
        });
}
