/*
 * Keeps the simulated cloud failures and the table of commands that switch them. Each table entry
 * pairs a command with its accepted words and a handler, which checks the word before it sets a
 * property on the shared instance and returns false for a word it does not know. Entries with a
 * start-up setting set the same property from that setting's value.
 */
using Deepclaw.Services.Settings;

namespace Deepclaw.Services.Cloud;

/// <summary>Switchable failures of the cloud backend; read on every call, so a change applies to the next one.</summary>
public sealed class CloudFaults
{
    /// <summary>The script's <c>cloud signin|database|dependencies</c> and their start-up settings.</summary>
    public static readonly IReadOnlyList<OutsideSwitch> Switches =
    [
        new("cloud signin", "none|cancelled|failed", static (services, value) =>
            {
                // Enum.TryParse also takes digits, so "0" could pass as a fault; the int.TryParse
                // test leaves only names.
                if (!Enum.TryParse<SignInFault>(value, ignoreCase: true, out var fault) || !Enum.IsDefined(fault) || int.TryParse(value, out _)) return false;
                services.Outside.Cloud.SignIn = fault;
                return true;
            },
            SwitchSetting.Of("SignInFault", "--signin-fault", "DEEPCLAW_SIGNIN_FAULT", Fault, static (world, fault) => world.Cloud.SignIn = fault)),
        new("cloud database", "down|up", static (services, value) =>
            {
                if (value is not ("down" or "up")) return false;
                // An unknown word has already returned false, so only a valid "down" or "up" can
                // be refused here, before the switch changes.
                if (!services.Cloud.CanSwitchDatabase)
                    throw new SwitchRefusedException("cloud database " + value + ": this game's database is the game server's; stop or start the server's PostgreSQL instead.");
                services.Outside.Cloud.DatabaseDown = value == "down";
                return true;
            },
            SwitchSetting.Of("DatabaseDown", "--database-down", "DEEPCLAW_DATABASE_DOWN", SettingValues.Switch, static (world, down) => world.Cloud.DatabaseDown = down)),
        new("cloud dependencies", "missing|ok", static (services, value) => OutsideSwitch.OnOff(value, "missing", "ok", missing => services.Outside.Cloud.DependenciesMissing = missing)),
    ];

    /// <summary>
    /// Volatile lets a change made on one thread be seen by calls on others without a lock; each
    /// switch stands alone, so no two change together.
    /// </summary>
    private volatile SignInFault signIn;
    private volatile bool databaseDown;
    private volatile bool dependenciesMissing;

    public SignInFault SignIn
    {
        get => signIn;
        set => signIn = value;
    }

    /// <summary>Every database operation fails as if the store could not be reached.</summary>
    public bool DatabaseDown
    {
        get => databaseDown;
        set => databaseDown = value;
    }

    /// <summary>The dependency check reports a missing dependency.</summary>
    public bool DependenciesMissing
    {
        get => dependenciesMissing;
        set => dependenciesMissing = value;
    }

    /// <summary>
    /// Settings report a bad value by exception, not by false; IsDefined rejects numbers that match
    /// no member.
    /// </summary>
    private static SignInFault Fault(string value) =>
        Enum.TryParse<SignInFault>(value, ignoreCase: true, out var fault) && Enum.IsDefined(fault)
            ? fault
            : throw new FormatException("none, cancelled or failed is expected.");
}
