using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Cloud;

/// <summary>
/// The cloud backend's operator switches as command words (<c>cloud signin failed</c>, <c>cloud database down</c>,
/// <c>cloud dependencies missing</c>, <c>cloud config FILE</c>), and the stored player document for a diagnostic dump.
/// </summary>
public sealed class CloudCommands(ICloudAuth auth, ICloudControl control)
{
    public const string PlayerCollection = "GameData";
    private const string Usage = "cloud signin none|cancelled|failed, cloud database down|up, cloud dependencies missing|ok, cloud config FILE";

    /// <summary>
    /// Runs the command and returns what it did, or null when the verb is not "cloud". Wrong arguments, and a
    /// configuration file that is refused, throw <see cref="FormatException"/> with the reason.
    /// </summary>
    public string? TryRun(string verb, IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        if (verb != "cloud") return null;
        if (arguments.Count != 2) throw new FormatException("usage: " + Usage);
        var (what, value) = (arguments[0], arguments[1]);
        var faults = control.Faults;
        switch (what)
        {
            case "signin" when Enum.TryParse<SignInFault>(value, ignoreCase: true, out var fault) && Enum.IsDefined(fault) && !int.TryParse(value, out _):
                faults.SignIn = fault;
                break;
            case "database" when value is "down" or "up" && !control.CanSwitchDatabase:
                throw new FormatException("cloud database " + value + ": this game's database is the game server's; stop or start the server's PostgreSQL instead.");
            case "database" when value is "down" or "up":
                faults.DatabaseDown = value == "down";
                break;
            case "dependencies" when value is "missing" or "ok":
                faults.DependenciesMissing = value == "missing";
                break;
            case "config":
                try
                {
                    control.ImportRemoteConfig(value);
                }
                catch (RemoteConfigException e)
                {
                    throw new FormatException(e.Message, e);
                }
                return "cloud config imported from " + value;
            default:
                throw new FormatException("usage: " + Usage);
        }
        return $"cloud {what} {value}";
    }

    /// <summary>"document": the signed-in player's stored document (null before sign-in or before it exists); "cloud": the switches.</summary>
    public void WriteDumpFields(JObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        var user = auth.CurrentUser;
        var fields = user == null ? null : control.ReadDocument(PlayerCollection + "/" + user.UserId);
        dump["document"] = fields == null ? JValue.CreateNull() : new JObject(fields.Select(f => new JProperty(f.Key, f.Value == null ? JValue.CreateNull() : JToken.FromObject(f.Value))));
        var faults = control.Faults;
        dump["cloud"] = new JObject
        {
            ["user"] = user?.UserId,
            ["signIn"] = faults.SignIn.ToString().ToLowerInvariant(),
            ["database"] = faults.DatabaseDown ? "down" : "up",
            ["dependencies"] = faults.DependenciesMissing ? "missing" : "ok",
        };
    }
}
