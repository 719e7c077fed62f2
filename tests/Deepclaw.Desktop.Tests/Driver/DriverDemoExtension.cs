using Deepclaw.Driver;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>Adds a dump field and a <c>demo echo TEXT</c> command, as a service would.</summary>
public sealed class DriverDemoExtension : IDriverExtension
{
    public void WriteDumpFields(JObject dump) => dump["demoTaps"] = DriverDemoGame.Taps;

    public bool TryRun(DriverCommand command)
    {
        if (command.Verb != "demo") return false;
        if (command.Arguments.Count < 2 || command.Arguments[0] != "echo") throw new ScriptException("usage: demo echo TEXT");
        command.Output.WriteLine("demo said " + command.Rest["echo".Length..].Trim());
        return true;
    }
}
