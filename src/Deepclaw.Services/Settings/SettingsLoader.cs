/*
 * Turns the command line, the environment and the settings file into one ServiceSettings, with the
 * source applied last winning. Load first settles the data folder, because the settings file is
 * looked for there, and then runs the file, the variables and the flags through the table of
 * options. The three passes share Apply, which checks that the build takes the option from that
 * source and then calls the option's own reader. A refused text leaves as a SettingsException
 * naming its source, and arguments that are not known flags go back to the caller.
 */
using System.Globalization;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Platform;
using Deepclaw.Services.Ads;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Settings;

/// <summary>
/// Builds the settings: defaults, then the settings file in the data folder, then environment variables,
/// then command-line flags, each overriding the one before. The data folder itself comes from the flag,
/// the variable or the default, since the file lives inside it.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";

    /// <summary>
    /// Kept out of Options because it must be settled before the file is found. A "DataFolder" key
    /// inside the file is therefore refused as an unknown setting.
    /// </summary>
    private static readonly SettingOption DataFolderOption = new("DataFolder", "--data-dir", "DEEPCLAW_DATA_DIR", (s, v) => s.DataFolder = Folder(v));

    /// <summary>
    /// The order here is the order in which options are applied and in which the unknown-setting
    /// message lists the known keys.
    /// </summary>
    private static readonly SettingOption[] Options =
    [
        new("Backend", "--backend", "DEEPCLAW_BACKEND", (s, v) => s.Backend = Backend(v)),
        new("ServerUrl", "--server", "DEEPCLAW_SERVER_URL", (s, v) => s.ServerUrl = Address(v)),
        new("ProbeUrl", "--probe-url", "DEEPCLAW_PROBE_URL", (s, v) => s.ProbeUrl = Address(v)),
        new("TimeServiceHost", "--time-host", "DEEPCLAW_TIME_HOST", (s, v) => s.TimeServiceHost = Address(v)),
        new("AppStoreHost", "--store-host", "DEEPCLAW_STORE_HOST", (s, v) => s.AppStoreHost = Address(v)),
        // The outside world's switches, where they always stood: the ad network's by key, then the others as declared.
        .. SwitchOptions(HouseAdSettings.Switches).OrderBy(o => o.Key, StringComparer.Ordinal),
        new("RemoteConfigFile", "--remote-config", "DEEPCLAW_REMOTE_CONFIG", (s, v) => s.RemoteConfigFile = FilePath(v), SettingUse.OperatorFlag),
        .. SwitchOptions(OutsideWorld.Switches.Except(HouseAdSettings.Switches)),
    ];

    /// <summary>
    /// Switches whose Setting is not a SwitchSetting, null included, are dropped by OfType and so
    /// get no option.
    /// </summary>
    private static IEnumerable<SettingOption> SwitchOptions(IEnumerable<OutsideSwitch> switches) =>
        switches.Select(s => s.Setting).OfType<SwitchSetting>().Select(SwitchOption);

    /// <summary>A switch's start is a fault switch; its text is checked now and read again when the outside world starts.</summary>
    private static SettingOption SwitchOption(SwitchSetting setting) =>
        new(setting.Key, setting.Flag, setting.Variable, (s, v) =>
        {
            // The parsed result is discarded; the call is made for its FormatException, which
            // stops a refused text before it is stored below.
            setting.Parse(v);
            s.Switches[setting.Key] = v;
        }, SettingUse.Development);

    /// <summary>
    /// Reads the settings. <paramref name="defaultDataFolder"/> replaces the usual data folder when neither
    /// flag nor variable names one (the script driver uses a fresh folder). <paramref name="developmentBuild"/>
    /// (by default this build's) decides whether the fault switches are taken. Throws <see cref="SettingsException"/>.
    /// </summary>
    public static SettingsLoadResult Load(IReadOnlyList<string> arguments, Func<string, string?> environment, string? defaultDataFolder = null, bool? developmentBuild = null)
    {
        var development = developmentBuild ?? DevelopmentBuild.IsOn;
        ArgumentNullException.ThrowIfNull(arguments);
        ArgumentNullException.ThrowIfNull(environment);
        var (flags, remaining) = SplitFlags(arguments);
        var settings = new ServiceSettings();
        // Set ahead of the two passes below, so a variable or a flag still replaces it.
        if (defaultDataFolder != null) settings.DataFolder = Path.GetFullPath(defaultDataFolder);
        ApplyFromEnvironment(settings, [DataFolderOption], environment, development);
        ApplyFromFlags(settings, [DataFolderOption], flags, development);
        // The path depends on DataFolder, so this has to follow both data folder passes.
        ApplyFile(settings, Path.Combine(settings.DataFolder, FileName), development);
        ApplyFromEnvironment(settings, Options, environment, development);
        ApplyFromFlags(settings, Options, flags, development);
        // Checked only now because the backend and the address may come from different sources,
        // such as the backend from a flag and ServerUrl from the file.
        if (settings.Backend == ServiceSettings.RemoteBackend && settings.ServerUrl == null)
            throw new SettingsException("The remote backend needs the game server's address: --server URL (or the ServerUrl setting, or DEEPCLAW_SERVER_URL).");
        return new SettingsLoadResult(settings, remaining);
    }

    /// <summary>
    /// Splits by whole words: "--backend remote extra" gives the flag --backend with "remote" and
    /// leaves "extra". A word such as "--backend=remote" is no known flag and stays with the
    /// remaining arguments, which keep their order.
    /// </summary>
    private static (Dictionary<string, string> Flags, List<string> Remaining) SplitFlags(IReadOnlyList<string> arguments)
    {
        var known = Options.Append(DataFolderOption).Select(o => o.Flag).ToHashSet(StringComparer.Ordinal);
        var flags = new Dictionary<string, string>(StringComparer.Ordinal);
        var remaining = new List<string>();
        for (var i = 0; i < arguments.Count; i++)
        {
            var argument = arguments[i];
            if (!known.Contains(argument))
            {
                remaining.Add(argument);
                continue;
            }
            if (i + 1 >= arguments.Count) throw new SettingsException($"The flag {argument} needs a value.");
            // The next word is the value whatever it looks like, even another flag, and is skipped
            // by the increment. A repeated flag keeps its last value.
            flags[argument] = arguments[++i];
        }
        return (flags, remaining);
    }

    /// <summary>
    /// An empty variable counts as unset, whereas an empty flag value does reach the option's
    /// reader.
    /// </summary>
    private static void ApplyFromEnvironment(ServiceSettings settings, IEnumerable<SettingOption> options, Func<string, string?> environment, bool development)
    {
        foreach (var option in options)
            if (environment(option.Variable) is { Length: > 0 } value)
                Apply(settings, option, value, "the environment variable " + option.Variable, development || option.Use == SettingUse.Always);
    }

    /// <summary>
    /// Unlike the file and the environment, flags may carry an OperatorFlag option in every build;
    /// only Development options depend on the build.
    /// </summary>
    private static void ApplyFromFlags(ServiceSettings settings, IEnumerable<SettingOption> options, Dictionary<string, string> flags, bool development)
    {
        foreach (var option in options)
            if (flags.TryGetValue(option.Flag, out var value))
                Apply(settings, option, value, "the flag " + option.Flag, development || option.Use != SettingUse.Development);
    }

    private static void ApplyFile(ServiceSettings settings, string file, bool development)
    {
        if (!File.Exists(file)) return;
        JObject root;
        try
        {
            // A key given twice is an error rather than a silent last-one-wins, and it surfaces as
            // the JsonReaderException caught below.
            root = JObject.Parse(DataFiles.ReadText(file), new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        }
        catch (JsonReaderException e)
        {
            throw new SettingsException($"The settings file {file} is not a JSON object: {e.Message}", e);
        }
        catch (FileTooLargeException e)
        {
            throw new SettingsException($"The settings file {file} was refused: {e.Message}.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(DataFileException.For(file, e).Message, e);
        }
        foreach (var property in root.Properties())
        {
            // Keys match exactly, case included.
            var option = Options.FirstOrDefault(o => o.Key == property.Name)
                ?? throw new SettingsException($"The settings file {file} has the unknown setting \"{property.Name}\" (known: {string.Join(", ", Options.Select(o => o.Key))}).");
            if (property.Value is not JValue { Value: not null } value)
                throw new SettingsException($"The setting \"{property.Name}\" in {file} must be a text, number or boolean.");
            // Numbers and booleans become text so that the file shares the readers of the other
            // sources: true turns into "True", and 1.5 stays "1.5" whatever the machine's culture.
            Apply(settings, option, Convert.ToString(value.Value, CultureInfo.InvariantCulture)!, $"the setting \"{property.Name}\" in {file}", development || option.Use == SettingUse.Always);
        }
    }

    /// <summary>
    /// An option that is not taken stops the load instead of being ignored. The source starts in
    /// lower case for use inside a sentence; the refusal begins with it, so its first letter is
    /// raised there.
    /// </summary>
    private static void Apply(ServiceSettings settings, SettingOption option, string value, string source, bool taken)
    {
        if (!taken) throw new SettingsException(DevelopmentBuild.Refusal(char.ToUpperInvariant(source[0]) + source[1..]));
        try
        {
            option.Apply(settings, value);
        }
        catch (FormatException e)
        {
            throw new SettingsException($"The value \"{value}\" of {source} was refused: {e.Message}", e);
        }
    }

    /// <summary>A backend's name; the launcher refuses one it has no service profile for.</summary>
    private static string Backend(string value) =>
        value.Length > 0 && value.All(char.IsAsciiLetterLower) ? value : throw new FormatException("a backend name (lower-case letters) is expected.");

    /// <summary>
    /// The text is returned as written, not in Uri's normalised form. The scheme test matters
    /// because file and other absolute addresses also pass TryCreate.
    /// </summary>
    private static string Address(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value
            : throw new FormatException("an absolute http or https address is expected.");

    /// <summary>
    /// Blank text and NUL are tested first because GetFullPath answers them with an
    /// ArgumentException, which Apply does not turn into a SettingsException. A relative path is
    /// resolved against the current directory.
    /// </summary>
    private static string Folder(string value) => string.IsNullOrWhiteSpace(value) || value.Contains('\0', StringComparison.Ordinal)
        ? throw new FormatException("a folder path is expected.")
        : Path.GetFullPath(value);

    private static string FilePath(string value) => string.IsNullOrWhiteSpace(value) || value.Contains('\0', StringComparison.Ordinal)
        ? throw new FormatException("a file path is expected.")
        : Path.GetFullPath(value);
}
