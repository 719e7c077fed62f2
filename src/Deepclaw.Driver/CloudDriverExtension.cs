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

    public void WriteDumpFields(JObject dump) => commands.WriteDumpFields(dump);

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
