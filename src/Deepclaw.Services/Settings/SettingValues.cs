using System.Globalization;

namespace Deepclaw.Services.Settings;

/// <summary>How a setting's text is read; a refused text is a <see cref="FormatException"/> saying what is expected.</summary>
public static class SettingValues
{
    public static bool Switch(string value) => value.ToLowerInvariant() switch
    {
        "on" or "true" or "1" or "yes" => true,
        "off" or "false" or "0" or "no" => false,
        _ => throw new FormatException("on or off is expected."),
    };

    public static double Number(string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number)
            ? number
            : throw new FormatException("a number is expected.");

    public static double Seconds(string value) => Number(value) is var seconds and >= 0 ? seconds : throw new FormatException("seconds cannot be negative.");
}
