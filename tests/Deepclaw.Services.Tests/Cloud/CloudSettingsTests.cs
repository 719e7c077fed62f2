/*
 * Checks how SettingsLoader merges the settings file, environment variables and command line flags
 * into ServiceSettings, and what it refuses. Each test writes a settings file into a temporary
 * folder, fills a dictionary that stands for the environment, or passes flags, then loads and
 * inspects the result or the exception message. Some tests pass the build kind explicitly, because
 * a players' build refuses switches that a development build takes. The last part checks the
 * shapes of the built-in keys and compares the README's settings table with what the loader knows.
 */
using System.Text.RegularExpressions;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services.Tests.Cloud;

public sealed partial class CloudSettingsTests : IDisposable
{
    private readonly CloudTestFolder folder = new();
    private readonly Dictionary<string, string> environment = [];

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Puts the data folder first and looks variables up in the dictionary, so variables set on the
    /// machine running the tests cannot change a result. GetValueOrDefault gives null for a name
    /// that is not there, which the loader reads as unset.
    /// </summary>
    private SettingsLoadResult Load(params string[] arguments) =>
        SettingsLoader.Load(["--data-dir", folder.Path, .. arguments], name => environment.GetValueOrDefault(name));

    private void WriteSettingsFile(string json) => File.WriteAllText(folder.File(SettingsLoader.FileName), json);

    [Fact]
    public void Defaults_hold_when_nothing_overrides_them()
    {
        var settings = Load().Settings;

        Assert.Equal(folder.Path, settings.DataFolder);
        Assert.Equal(ServiceSettings.EmbeddedBackend, settings.Backend);
        var outside = new OutsideWorld(settings);
        Assert.True(outside.Ads.Fill);
        Assert.False(outside.Ads.ShowFail);
        Assert.Equal(0.5, outside.Ads.LoadLatency);
        Assert.Null(settings.RemoteConfigFile);
        Assert.Equal(SignInFault.None, outside.Cloud.SignIn);
    }

    /// <summary>
    /// A null leaves that source out. Row three sets both the file and the variable, and the
    /// variable wins; row four adds the flag, which beats both; row five shows that a flag needs no
    /// lower source to override.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "https://ping.deepclaw.example/")]
    [InlineData("https://file.example/", null, null, "https://file.example/")]
    [InlineData("https://file.example/", "https://env.example/", null, "https://env.example/")]
    [InlineData("https://file.example/", "https://env.example/", "https://flag.example/", "https://flag.example/")]
    [InlineData(null, null, "https://flag.example/", "https://flag.example/")]
    public void The_file_then_the_environment_then_the_flags_override_the_default(string? file, string? variable, string? flag, string expected)
    {
        if (file != null) WriteSettingsFile($$"""{"ProbeUrl": "{{file}}"}""");
        if (variable != null) environment["DEEPCLAW_PROBE_URL"] = variable;

        var settings = Load(flag == null ? [] : ["--probe-url", flag]).Settings;

        Assert.Equal(expected, settings.ProbeUrl);
    }

    [Fact]
    public void Every_kind_of_setting_is_taken_from_flags_and_the_file()
    {
        // These three keys have no matching flag in the call below, so their values can reach the
        // result only through the file. That shows the sources are merged setting by setting
        // rather than one replacing another whole.
        WriteSettingsFile("""{"AdFill": false, "AdLatencySeconds": 2.5, "TimeOffsetSeconds": -60}""");

        var result = Load("--ad-showfail", "on", "--signin-fault", "failed", "--database-down", "true", "--time-host", "http://t.example",
            "--store-host", "https://s.example", "--remote-config", "cfg.json", "--backend", "embedded");

        var s = result.Settings;
        var outside = new OutsideWorld(s);
        Assert.False(outside.Ads.Fill);
        Assert.Equal(2.5, outside.Ads.LoadLatency);
        Assert.Equal(TimeSpan.FromSeconds(-60), outside.TimeOffset);
        Assert.True(outside.Ads.ShowFail);
        Assert.Equal(SignInFault.Failed, outside.Cloud.SignIn);
        Assert.True(outside.Cloud.DatabaseDown);
        Assert.Equal("http://t.example", s.TimeServiceHost);
        Assert.Equal("https://s.example", s.AppStoreHost);
        // The relative path given on the flag comes back absolute, resolved against the current
        // directory.
        Assert.Equal(Path.GetFullPath("cfg.json"), s.RemoteConfigFile);
        Assert.Empty(result.RemainingArguments);
    }

    /// <summary>
    /// Each row names one switch in its three spellings: file key, flag and variable. The value is
    /// one the switch accepts, so a refusal in the test comes from the kind of build and not from a
    /// bad value; the development load at the end of the test relies on this too.
    /// </summary>
    public static TheoryData<string, string, string, string> FaultSwitches => new()
    {
        { "TimeOffsetSeconds", "--time-offset", "DEEPCLAW_TIME_OFFSET", "3600" },
        { "AdFill", "--ad-fill", "DEEPCLAW_AD_FILL", "off" },
        { "AdShowFail", "--ad-showfail", "DEEPCLAW_AD_SHOWFAIL", "on" },
        { "AdLatencySeconds", "--ad-latency", "DEEPCLAW_AD_LATENCY", "9" },
        { "SignInFault", "--signin-fault", "DEEPCLAW_SIGNIN_FAULT", "failed" },
        { "DatabaseDown", "--database-down", "DEEPCLAW_DATABASE_DOWN", "on" },
    };

    [Theory]
    [MemberData(nameof(FaultSwitches))]
    public void The_players_build_refuses_a_fault_switch_from_the_flags_the_environment_and_the_file(string key, string flag, string variable, string value)
    {
        // Differs from Load in forcing developmentBuild to false, so the outcome does not depend
        // on how the tests were built.
        SettingsLoadResult Normal(params string[] arguments) =>
            SettingsLoader.Load(["--data-dir", folder.Path, .. arguments], name => environment.GetValueOrDefault(name), developmentBuild: false);

        var fromFlag = Assert.Throws<SettingsException>(() => Normal(flag, value));
        environment[variable] = value;
        var fromEnvironment = Assert.Throws<SettingsException>(() => Normal());
        // The variable has to go before the file is tried, or the next refusal could come from the
        // environment again and say nothing about the file.
        environment.Remove(variable);
        // The value is written as a JSON string even for numbers and booleans, so 3600 becomes
        // "3600" here.
        WriteSettingsFile($$"""{"{{key}}": "{{value}}"}""");
        var fromFile = Assert.Throws<SettingsException>(() => Normal());

        Assert.Equal($"The flag {flag} exists only in a development build (built with -p:DeepclawDevelopment=true); this build refuses it.", fromFlag.Message);
        Assert.StartsWith($"The environment variable {variable} exists only in a development build", fromEnvironment.Message, StringComparison.Ordinal);
        Assert.StartsWith($"The setting \"{key}\" in ", fromFile.Message, StringComparison.Ordinal);
        // Splitting on the newline gives a single piece only when the message is one line.
        Assert.Single(fromFile.Message.Split('\n'));
        // A development build takes the same switch.
        File.Delete(folder.File(SettingsLoader.FileName));
        // With the file deleted and a lookup that finds no variable, the flag is the one source
        // left. Empty remaining arguments prove that the loader consumed both the flag and its
        // value.
        Assert.Empty(SettingsLoader.Load(["--data-dir", folder.Path, flag, value], _ => null, developmentBuild: true).RemainingArguments);
    }

    [Fact]
    public void The_players_build_imports_a_configuration_only_as_the_operators_command()
    {
        SettingsLoadResult Normal(params string[] arguments) =>
            SettingsLoader.Load(["--data-dir", folder.Path, .. arguments], name => environment.GetValueOrDefault(name), developmentBuild: false);

        // The flag is accepted even in a players' build, while the same setting from the
        // environment or the file is refused below.
        Assert.Equal(Path.GetFullPath("cfg.json"), Normal("--remote-config", "cfg.json").Settings.RemoteConfigFile);
        environment["DEEPCLAW_REMOTE_CONFIG"] = "cfg.json";
        Assert.Contains("DEEPCLAW_REMOTE_CONFIG exists only in a development build", Assert.Throws<SettingsException>(() => Normal()).Message, StringComparison.Ordinal);
        environment.Remove("DEEPCLAW_REMOTE_CONFIG");
        WriteSettingsFile("""{"RemoteConfigFile": "cfg.json", "ProbeUrl": "https://x.example/"}""");
        Assert.Contains("\"RemoteConfigFile\"", Assert.Throws<SettingsException>(() => Normal()).Message, StringComparison.Ordinal);
        // Dropping RemoteConfigFile but keeping ProbeUrl shows that the earlier refusal was about
        // that one key, and that a players' build still reads ordinary settings from the file.
        WriteSettingsFile("""{"ProbeUrl": "https://x.example/"}""");
        Assert.Equal("https://x.example/", Normal().Settings.ProbeUrl);
    }

    [Fact]
    public void The_data_folder_comes_from_the_environment_or_the_given_default_and_arguments_that_are_not_settings_pass_through()
    {
        environment["DEEPCLAW_DATA_DIR"] = folder.Path;
        // No --data-dir is passed here, so the variable competes with the default given as third
        // argument and wins. The unknown arguments come back in their original order, including
        // the lone "-".
        var fromEnvironment = SettingsLoader.Load(["--script", "-", "--headless"], name => environment.GetValueOrDefault(name), "/somewhere/else");
        var fromDefault = SettingsLoader.Load([], _ => null, folder.Path);

        Assert.Equal(folder.Path, fromEnvironment.Settings.DataFolder);
        Assert.Equal(["--script", "-", "--headless"], fromEnvironment.RemainingArguments);
        Assert.Equal(folder.Path, fromDefault.Settings.DataFolder);
    }

    /// <summary>
    /// Each row fails for its own reason: a word that is no switch state, a negative latency, text
    /// where a number belongs, a URL scheme that is not taken, an unknown backend and an unknown
    /// fault. The message must hold both the flag and the rejected text.
    /// </summary>
    [Theory]
    [InlineData("--ad-fill", "maybe", "--ad-fill")]
    [InlineData("--ad-latency", "-1", "--ad-latency")]
    [InlineData("--ad-latency", "soon", "--ad-latency")]
    [InlineData("--probe-url", "ftp://x.example", "--probe-url")]
    [InlineData("--backend", "Embedded!", "--backend")]
    [InlineData("--signin-fault", "sometimes", "--signin-fault")]
    public void A_bad_value_is_refused_naming_its_source(string flag, string value, string named)
    {
        var error = Assert.Throws<SettingsException>(() => Load(flag, value));
        Assert.Contains(named, error.Message);
        Assert.Contains(value, error.Message);
    }

    /// <summary>
    /// The first row differs from the real key ProbeUrl only in case, so keys are matched
    /// case-sensitively. The third has no object at its root and therefore no key to blame, so the
    /// message names the file; the fourth must quote the bad value.
    /// </summary>
    [Theory]
    [InlineData("""{"ProbeURL": "https://x.example/"}""", "ProbeURL")]
    [InlineData("""{"AdFill": [true]}""", "AdFill")]
    [InlineData("""[1]""", "settings.json")]
    [InlineData("""{"AdFill": "sideways"}""", "sideways")]
    public void A_bad_settings_file_is_refused_naming_the_problem(string json, string named)
    {
        WriteSettingsFile(json);
        Assert.Contains(named, Assert.Throws<SettingsException>(() => Load()).Message);
    }

    [Fact]
    public void A_flag_without_its_value_is_refused()
    {
        // Load appends its arguments after the data folder, so the flag is last and nothing
        // follows it that could be taken as its value.
        Assert.Contains("--ad-latency", Assert.Throws<SettingsException>(() => Load("--ad-latency")).Message);
    }

    [Fact]
    public void The_built_in_keys_have_their_shapes()
    {
        var settings = Load().Settings;

        Assert.True(ServiceKeyFormats.IsSdkKey(settings.SdkKey));
        Assert.True(ServiceKeyFormats.IsAttributionApiKey(settings.AttributionApiKey));
        Assert.True(ServiceKeyFormats.IsConsentPublisherCode(settings.ConsentPublisherCode));
        Assert.True(ServiceKeyFormats.IsScrambleKey(settings.ScrambleKey));
    }

    /// <summary>
    /// Pairs each accepted shape with a near miss: one character too few or too many, or a
    /// character outside the allowed set. The attribution row with "Az09" fails on the lower-case
    /// letter alone, as its length is right.
    /// </summary>
    [Theory]
    [InlineData("sdk", 86, "aZ09-_", true)]
    [InlineData("sdk", 85, "aZ09-_", false)]
    [InlineData("sdk", 86, "aZ09+/", false)]
    [InlineData("attribution", 32, "AZ09", true)]
    [InlineData("attribution", 32, "Az09", false)]
    [InlineData("consent", 15, "aZ09", true)]
    [InlineData("consent", 14, "aZ09", false)]
    [InlineData("scramble", 26, "!~ a", true)]
    [InlineData("scramble", 26, "é~ a", false)]
    [InlineData("scramble", 27, "!~ a", false)]
    public void Key_shapes_are_checked_by_length_and_alphabet(string kind, int length, string alphabet, bool valid)
    {
        // Repeats the alphabet until the length is reached: 15 characters of "aZ09" are three full
        // rounds and then "aZ0". Each length exceeds its alphabet, so every listed character
        // occurs in the key.
        var key = string.Concat(Enumerable.Range(0, length).Select(i => alphabet[i % alphabet.Length]));
        Func<string, bool> check = kind switch
        {
            "sdk" => ServiceKeyFormats.IsSdkKey,
            "attribution" => ServiceKeyFormats.IsAttributionApiKey,
            "consent" => ServiceKeyFormats.IsConsentPublisherCode,
            _ => ServiceKeyFormats.IsScrambleKey,
        };
        Assert.Equal(valid, check(key));
    }

    /// <summary>The key and the flag of every row of the README's settings table.</summary>
    public static TheoryData<string, string> ReadmeSettings()
    {
        // Climbs from the test binaries to the nearest folder that holds a README.md. Passing the
        // root leaves folder null, and the throw below reports that instead of a path error.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "README.md"))) folder = folder.Parent;
        var readme = File.ReadAllText(Path.Combine(folder?.FullName ?? throw new InvalidOperationException("no README.md above the tests"), "README.md"));
        var rows = new TheoryData<string, string>();
        foreach (Match row in SettingsRow().Matches(readme)) rows.Add(row.Groups["key"].Value, row.Groups["flag"].Value);
        return rows;
    }

    [Theory]
    [MemberData(nameof(ReadmeSettings))]
    public void Every_setting_the_README_lists_is_one_the_loader_takes(string key, string flag)
    {
        // A value the setting refuses still shows that the loader knows it; an unknown flag is left over, an unknown key refused as such.
        var flagLeftOver = Attempt(() => Load(flag, "x").RemainingArguments.Contains(flag));
        // An unknown flag would be passed through and found among the remaining arguments. A known
        // one either takes "x" or refuses it with an exception, and Attempt turns both into false.
        Assert.False(flagLeftOver, $"{flag} is not a flag the loader knows");
        // A row marked (none) has a flag but no file key, so the key group is empty and there is
        // nothing more to check.
        if (key.Length == 0) return;
        WriteSettingsFile($$"""{"{{key}}": "x"}""");
        var refusal = Record.Exception(() => Load());
        // Other refusals are fine, since "x" is a bad value for many settings. No exception at all
        // also passes, through the empty string.
        Assert.DoesNotContain("unknown setting", refusal?.Message ?? "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts a SettingsException as "not left over", because the loader must know a flag to reject
    /// its value. Other exceptions go through and fail the test.
    /// </summary>
    private static bool Attempt(Func<bool> load)
    {
        try
        {
            return load();
        }
        catch (SettingsException)
        {
            return false;
        }
    }

    /// <summary>
    /// A row starting "| `ProbeUrl` | `--probe-url" gives the key ProbeUrl and the flag
    /// --probe-url. The flag ends at the first character that is neither a lower-case letter nor a
    /// hyphen, so a value shown after it is not captured. Multiline lets ^ match at each row.
    /// </summary>
    [GeneratedRegex(@"^\| (?:`(?<key>[A-Za-z]+)`|\(none\)) \| `(?<flag>--[a-z-]+)", RegexOptions.Multiline)]
    private static partial Regex SettingsRow();
}
