namespace Deepclaw.Services.Settings;

/// <summary>One setting: its key in the settings file, its command-line flag, its environment variable, how a text value is taken and where it is taken.</summary>
internal sealed record SettingOption(string Key, string Flag, string Variable, Action<ServiceSettings, string> Apply, SettingUse Use = SettingUse.Always);
