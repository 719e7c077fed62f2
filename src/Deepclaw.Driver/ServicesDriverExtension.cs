using Deepclaw.Engine.Diagnostics;
using Deepclaw.Services;
using Deepclaw.Services.Cloud;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Driver;

/// <summary>
/// The outside world's switches but the cloud's, as <see cref="OutsideWorld.Switches"/> declares them: <c>network down|up</c>,
/// <c>timeservice down|error|up</c>, <c>time +S|-S</c>, <c>ads fill on|off</c>, <c>ads showfail on|off</c>, <c>ads latency S</c>. They change the outside world,
/// which the running services read at once and which stays as it is across a restart. They are fault switches:
/// only development launches take them.
/// </summary>
public sealed class ServicesDriverExtension(ServiceBundle services, bool development) : IDriverExtension
{
    /// <summary>The window's screen capture flag as the capture guard last set it, and how many changes it received.</summary>
    public void WriteDumpFields(JObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        dump["capture"] = new JObject { ["secure"] = services.Capture.IsSecure, ["requests"] = services.Capture.RequestCount };
    }

    public bool TryRun(DriverCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var named = Switches.Where(s => s.Verb == command.Verb).ToList();
        if (named.Count == 0) return false;
        if (!development) throw new ScriptException(DevelopmentBuild.Refusal($"'{command.Verb}'"));
        if (named is [{ Word: null } single])
        {
            command.ExpectArguments(1, single.Usage);
            Flip(single, command.Arguments[0]);
            return true;
        }
        var usage = "usage: " + string.Join(", ", named.Select(s => s.Usage));
        if (command.Arguments.Count != 2) throw new ScriptException(usage);
        Flip(named.Find(s => s.Word == command.Arguments[0]) ?? throw new ScriptException(usage), command.Arguments[1]);
        return true;
    }

    /// <summary>The switches this extension flips: all but the cloud's, which <see cref="CloudDriverExtension"/> flips among its other words.</summary>
    private static IEnumerable<OutsideSwitch> Switches => OutsideWorld.Switches.Except(CloudFaults.Switches);

    private void Flip(OutsideSwitch declared, string value)
    {
        if (!Run(declared, services, value)) throw new ScriptException("usage: " + declared.Usage);
    }

    /// <summary>Flips the switch: false for a value it does not know; a refusal becomes the script's error.</summary>
    internal static bool Run(OutsideSwitch declared, ServiceBundle services, string value)
    {
        try
        {
            return declared.Flip(services, value);
        }
        catch (SwitchRefusedException e)
        {
            throw new ScriptException(e.Message);
        }
    }
}
