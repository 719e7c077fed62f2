namespace Deepclaw.Services.Settings;

/// <summary>Where a setting is taken.</summary>
public enum SettingUse
{
    /// <summary>From the file, the environment and the command line, in every build.</summary>
    Always,

    /// <summary>A fault switch: only a development build takes it; the player's build refuses it from anywhere.</summary>
    Development,

    /// <summary>An operator's command: the command line takes it in every build; the file and the environment only in a development build.</summary>
    OperatorFlag,
}
