using System.Globalization;

namespace Deepclaw.Services;

/// <summary>
/// One switch of the outside world, declared once beside its state: the script command that flips it and,
/// when it can start flipped, its start-up setting. The settings loader, the outside world's start and the
/// script driver all read the declarations (<see cref="OutsideWorld.Switches"/>), so a new switch is its state
/// with its declaration, and the service that obeys it.
/// </summary>
/// <param name="Command">The command's words before its value: "network", "ads fill", "cloud signin".</param>
/// <param name="Values">The value as the usage line shows it: "down|up".</param>
/// <param name="Flip">Sets the switch from a command's value: false for a value it does not know; <see cref="SwitchRefusedException"/> for one it refuses with a reason of its own.</param>
/// <param name="Setting">The start-up setting, when there is one.</param>
public sealed record OutsideSwitch(string Command, string Values, Func<ServiceBundle, string, bool> Flip, SwitchSetting? Setting = null)
{
    public string Usage => Command + " " + Values;

    /// <summary>The command's first word ("ads").</summary>
    public string Verb => Command.Split(' ')[0];

    /// <summary>The word after the verb in a command of two words ("fill"), null in a command of one.</summary>
    public string? Word => Command.Split(' ') is [_, var word] ? word : null;

    /// <summary>A command's value as a number ("2", "0.5", "+30").</summary>
    public static double Number(string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number)
            ? number
            : throw new SwitchRefusedException($"'{value}' is not a number");

    /// <summary>Flips a switch of two words (on|off, down|up): false for any other word.</summary>
    public static bool OnOff(string value, string yes, string no, Action<bool> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (value != yes && value != no) return false;
        set(value == yes);
        return true;
    }
}
