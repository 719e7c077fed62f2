namespace Deepclaw.Services.Settings;

/// <summary>One setting: its key in the settings file, its command-line flag, its environment variable and how a text value is taken.</summary>
internal sealed record SettingOption(string Key, string Flag, string Variable, Action<ServiceSettings, string> Apply);
