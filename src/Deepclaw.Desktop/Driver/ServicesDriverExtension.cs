/*
 * Connects the driver to ServiceCommands, which does the work for both the dump and the script
 * commands.
 */
using Deepclaw.Services;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Driver;

/// <summary>The embedded services' switches as script commands, and their state in the dump.</summary>
public sealed class ServicesDriverExtension(ServiceBundle services) : IDriverExtension
{
    private readonly ServiceCommands commands = new(services.HttpHosts, services.AdSettings, services.Capture);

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
            // Bad arguments become a script error that keeps the original message.
            throw new ScriptException(e.Message);
        }
        // Null means that the verb is not a service command; any text, even empty, counts as
        // handled and is printed.
        if (done == null) return false;
        command.Output.WriteLine(done);
        return true;
    }
}
