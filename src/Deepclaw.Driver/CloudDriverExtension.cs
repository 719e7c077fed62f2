using Deepclaw.Services;
using Deepclaw.Services.Cloud;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Driver;

/// <summary>
/// The cloud backend's switches (<c>cloud signin none|cancelled|failed</c>, <c>cloud database down|up</c>,
/// <c>cloud dependencies missing|ok</c>, <c>cloud config FILE</c>) and the dump's stored player document.
/// </summary>
public sealed class CloudDriverExtension(ServiceBundle services) : IDriverExtension
{
    private readonly CloudCommands commands = new(services.Auth, services.Cloud);

    /// <summary>The stored player document, the cloud switches, and which profile answers the game (with its server).</summary>
    public void WriteDumpFields(JObject dump)
    {
        commands.WriteDumpFields(dump);
        var cloud = (JObject)dump["cloud"]!;
        cloud["profile"] = services.Settings.Backend;
        cloud["server"] = services.Settings.ServerUrl;
    }

    public bool TryRun(DriverCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        string? done;
        try
        {
            done = commands.TryRun(command.Verb, command.Arguments);
        }
        catch (FormatException e)
        {
            throw new ScriptException(e.Message);
        }
        if (done == null) return false;
        command.Output.WriteLine(done);
        return true;
    }
}
