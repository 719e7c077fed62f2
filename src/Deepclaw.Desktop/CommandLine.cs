/*
 * Turns the argument list into one checked object, or into null and a one-line error. Parse walks
 * the arguments once, cuts each flag from its value and hands the pair to Set, which fills a
 * property or appends to the settings list. Rules that join several flags run only after the walk,
 * so the order of flags does not matter to them. Program prints the error with the usage text, and
 * passes the settings list on to SettingsLoader.
 */
using System.Globalization;

namespace Deepclaw.Desktop;

/// <summary>
/// The game's command line: the driver's own flags, and every other <c>--key value</c> (or <c>--key=value</c>)
/// kept in order for the services' settings, which know their own flags.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// Printed for --help and after a command-line error. --data-dir and --remote-config are listed
    /// here but have no case in Set, so they travel on as settings.
    /// </summary>
    public const string Usage = """
        Usage: Deepclaw [--script FILE|-] [--headless] [--data-dir DIR] [--seed N]
                        [--screenshot-dir DIR] [--remote-config FILE] [--SETTING VALUE ...]
               Deepclaw --replay FILE [--headless]

          (no --script)         play in a window
          --script FILE         play the script FILE instead of a person ("-": standard input)
          --replay FILE         play a run's recording again (the data folder's runs/ keeps the last ones):
                                in the window to watch it; headless, print a state hash per second and the outcome
          --headless            with --script or --replay: no window, frames run as fast as the machine allows
          --data-dir DIR        data folder (with a script, by default a new temporary folder)
          --seed N              seed of the game's random generator
          --screenshot-dir DIR  where the script's screenshots go (default: the current folder)
          --remote-config FILE  replace the stored configuration document with this JSON object
          --SETTING VALUE       the services' other settings (see README, Settings)
        Exit status: 0 done, 1 the game could not start, 2 script or command-line error,
        3 an until timed out, 4 an expect failed, 5 a replay differs from its recording.
        """;

    /// <summary>
    /// Flat list, two entries per flag. A repeated setting stays in it twice, while a repeated
    /// --script, --replay or --seed overwrites the earlier value.
    /// </summary>
    private readonly List<string> settingArguments = [];

    private CommandLine() { }

    public string? Script { get; private set; }
    public string? Replay { get; private set; }
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// Null when no seed was given; Program then draws a random one.
    /// </summary>
    public int? Seed { get; private set; }
    public string? ScreenshotDirectory { get; private set; }

    /// <summary>The flags that are not the driver's, as <c>--key value</c> pairs in their order.</summary>
    public IReadOnlyList<string> SettingArguments => settingArguments;

    /// <summary>Reads the arguments; null with an error message when they make no sense.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var line = new CommandLine();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // These two take no value and are matched first, else they would swallow the next
            // argument. --help does not end the walk, so a bad argument after it still fails.
            if (arg is "--headless") line.Headless = true;
            else if (arg is "--help" or "-h") line.Help = true;
            else if (IsFlag(arg))
            {
                var flag = arg;
                string value;
                var equals = arg.IndexOf('=', StringComparison.Ordinal);
                // Cuts at the first equals sign: "--seed=5" has it at index 6, giving "--seed" and
                // "5". Above 2 means the key has at least one character after its dashes. This
                // form also admits a value that itself starts with two dashes.
                if (equals > 2)
                {
                    flag = arg[..equals];
                    value = arg[(equals + 1)..];
                }
                else if (i + 1 < args.Count && !IsFlag(args[i + 1])) value = args[++i];
                else
                {
                    error = $"{arg} needs a value";
                    return null;
                }
                if (!line.Set(flag, value, out error)) return null;
            }
            else
            {
                error = $"unexpected argument '{arg}'";
                return null;
            }
        }
        if (line.Headless && line.Script == null && line.Replay == null && !line.Help)
        {
            error = "--headless needs --script FILE or --replay FILE (a game without a window has nobody to play it)";
            return null;
        }
        // Flags without a case in Set count here too, so --data-dir is refused beside --replay.
        if (line.Replay != null && (line.Script != null || line.SettingArguments.Count > 0 || line.Seed != null))
        {
            error = "--replay FILE takes only --headless: a recording holds all a replay needs";
            return null;
        }
        return line;
    }

    /// <summary>
    /// A lone "-" or a negative number such as "-5" is no flag, so "--script -" and "--seed -5"
    /// find their values.
    /// </summary>
    private static bool IsFlag(string arg) => arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2;

    private bool Set(string flag, string value, out string error)
    {
        error = "";
        switch (flag)
        {
            case "--script":
                Script = value;
                break;
            case "--replay":
                Replay = value;
                break;
            case "--seed":
                // Only digits with an optional sign pass; spaces, separators, an empty value or a
                // number beyond int are refused.
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                {
                    error = $"--seed '{value}' is not a whole number";
                    return false;
                }
                Seed = seed;
                break;
            case "--screenshot-dir":
                ScreenshotDirectory = value;
                break;
            default:
                // Unknown flags are not refused here: Program reports those that SettingsLoader
                // leaves over.
                settingArguments.Add(flag);
                settingArguments.Add(value);
                break;
        }
        return true;
    }
}
