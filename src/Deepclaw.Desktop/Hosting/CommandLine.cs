/*
 * Parses the arguments into typed properties for the driver's flags and a dictionary for all other
 * settings. Parse goes through the list once, strips the leading dashes, finds the value after an
 * equals sign or in the next argument, and hands key and value to Set. It stops at the first error
 * and returns null with a message. The rule that ties --headless to --script is applied last, when
 * all flags are known.
 */
using System.Globalization;

namespace Deepclaw.Desktop.Hosting;

/// <summary>
/// The game's command line: the driver's flags, and any other <c>--key value</c> (or <c>--key=value</c>)
/// handed on to the services' settings.
/// </summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: Deepclaw [--script FILE|-] [--headless] [--data-dir DIR] [--seed N]
                        [--screenshot-dir DIR] [--remote-config FILE] [--SETTING VALUE ...]

          (no --script)         play in a window
          --script FILE         play the script FILE instead of a person ("-": standard input)
          --headless            with --script: no window, frames run as fast as the machine allows
          --data-dir DIR        data folder (driver default: a new temporary folder)
          --seed N              seed of the game's random generator
          --screenshot-dir DIR  where the script's screenshots go (default: the current folder)
          --remote-config FILE  replace the stored configuration document with this JSON object
          --SETTING VALUE       any other setting of the game (see README, Settings)
        Exit status: 0 done, 2 script error, 3 an until timed out, 4 an expect failed.
        """;

    private CommandLine() { }

    public string? Script { get; private set; }
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    public string? DataDirectory { get; private set; }
    /// <summary>
    /// Stays null without the flag, so a given 0 can be told from no seed at all.
    /// </summary>
    public int? Seed { get; private set; }
    public string? ScreenshotDirectory { get; private set; }
    public string? RemoteConfig { get; private set; }
    /// <summary>
    /// Keys have no dashes and are case-sensitive. A repeated key keeps its last value.
    /// </summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the arguments; null with an error message when they make no sense.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var line = new CommandLine();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--headless") line.Headless = true;
            else if (arg is "--help" or "-h") line.Help = true;
            else if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2)
            {
                // From here on the name is without its dashes, which is the form Set compares and
                // Settings stores.
                var key = arg[2..];
                string value;
                var equals = key.IndexOf('=', StringComparison.Ordinal);
                if (equals >= 0)
                {
                    // The value must be taken before the key is shortened, because both slices use
                    // the same index: "seed=5" has the sign at 4, giving "5" and then "seed".
                    // Cutting the key first would put the value's start out of range.
                    value = key[(equals + 1)..];
                    key = key[..equals];
                }
                else if (i + 1 < args.Count && !(args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    value = args[++i];
                else
                {
                    // The next argument was missing or itself began with two dashes and a name.
                    // Values such as "-" or "-5" have one dash and are accepted.
                    error = $"{arg} needs a value";
                    return null;
                }
                // Set supplies the message on failure and clears it on success, so error is empty
                // when Parse succeeds.
                if (!line.Set(key, value, out error)) return null;
            }
            else
            {
                error = $"unexpected argument '{arg}'";
                return null;
            }
        }
        // Waits for the end of the loop because --script may follow --headless. With --help the
        // combination is allowed.
        if (line.Headless && line.Script == null && !line.Help)
        {
            error = "--headless needs --script FILE (a window-less game has nobody to play it)";
            return null;
        }
        return line;
    }

    /// <summary>
    /// Stores one pair; a later duplicate replaces the earlier value. Only the seed is checked
    /// here, while paths and other settings are stored as given.
    /// </summary>
    private bool Set(string key, string value, out string error)
    {
        error = "";
        switch (key)
        {
            case "script":
                Script = value;
                break;
            case "data-dir":
                DataDirectory = value;
                break;
            case "seed":
                // The invariant culture makes the result independent of the user's locale. "-5"
                // and "+5" pass; "5.0", " 5" and values too large for an int do not.
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                {
                    error = $"--seed '{value}' is not a whole number";
                    return false;
                }
                Seed = seed;
                break;
            case "screenshot-dir":
                ScreenshotDirectory = value;
                break;
            case "remote-config":
                RemoteConfig = value;
                break;
            default:
                // Any unrecognised key is stored rather than refused, so a misspelt flag with a
                // value causes no error here.
                Settings[key] = value;
                break;
        }
        return true;
    }
}
