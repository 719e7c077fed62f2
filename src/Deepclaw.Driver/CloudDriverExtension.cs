using Deepclaw.Engine.Diagnostics;
using Deepclaw.Services;
using Deepclaw.Services.Cloud;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Driver;

/// <summary>
/// The cloud backend's switches (<c>cloud signin none|cancelled|failed</c>, <c>cloud database down|up</c>,
/// <c>cloud dependencies missing|ok</c>; fault switches, so only development launches take them), the operator's
/// <c>cloud config FILE</c>, and the dump's stored player document and switches.
/// </summary>
public sealed class CloudDriverExtension(ServiceBundle services, bool development) : IDriverExtension
{
    public const string PlayerCollection = "GameData";
    private static readonly string Usage = "usage: " + string.Join(", ", CloudFaults.Switches.Select(s => s.Usage).Append("cloud config FILE"));

    public bool TryRun(DriverCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.Verb != "cloud") return false;
        if (command.Arguments.Count != 2) throw new ScriptException(Usage);
        var (what, value) = (command.Arguments[0], command.Arguments[1]);
        if (CloudFaults.Switches.FirstOrDefault(s => s.Word == what) is { } declared)
        {
            if (!development) throw new ScriptException(DevelopmentBuild.Refusal($"'cloud {what}'"));
            if (!ServicesDriverExtension.Run(declared, services, value)) throw new ScriptException(Usage);
            command.Output.WriteLine($"cloud {what} {value}");
            return true;
        }
        if (what != "config") throw new ScriptException(Usage);
        try
        {
            services.Cloud.ImportRemoteConfig(value);
        }
        catch (RemoteConfigException e)
        {
            throw new ScriptException(e.Message);
        }
        command.Output.WriteLine("cloud config imported from " + value);
        return true;
    }

    /// <summary>
    /// "document": the signed-in player's stored document (null before sign-in or before it exists); "cloud": the
    /// switches, and which profile answers the game (with its server).
    /// </summary>
    public void WriteDumpFields(JObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        var user = services.Auth.CurrentUser;
        var fields = user == null ? null : services.Cloud.ReadDocument(PlayerCollection + "/" + user.UserId);
        dump["document"] = fields == null ? JValue.CreateNull() : new JObject(fields.Select(f => new JProperty(f.Key, f.Value == null ? JValue.CreateNull() : JToken.FromObject(f.Value))));
        var faults = services.Outside.Cloud;
        dump["cloud"] = new JObject
        {
            ["user"] = user?.UserId,
            ["signIn"] = faults.SignIn.ToString().ToLowerInvariant(),
            ["database"] = faults.DatabaseDown ? "down" : "up",
            ["dependencies"] = faults.DependenciesMissing ? "missing" : "ok",
            ["profile"] = services.Settings.Backend,
            ["server"] = services.Settings.ServerUrl,
        };
    }
}
