using System.Globalization;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Services;
using Deepclaw.Services.Http;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Driver;

/// <summary>
/// The outside world's switches: <c>network down|up</c>, <c>timeservice down|error|up</c>, <c>time +S|-S</c>,
/// <c>ads fill on|off</c>, <c>ads showfail on|off</c>, <c>ads latency S</c>. They change the outside world,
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
        var outside = services.Outside;
        if (!development && command.Verb is "network" or "timeservice" or "time" or "ads")
            throw new ScriptException(DevelopmentBuild.Refusal($"'{command.Verb}'"));
        switch (command.Verb)
        {
            case "network":
                outside.NetworkDown = OnOff(command, "down", "up", "network down|up");
                break;
            case "timeservice":
                command.ExpectArguments(1, "timeservice down|error|up");
                outside.TimeService = command.Arguments[0] switch
                {
                    "down" => TimeServiceMode.Down,
                    "error" => TimeServiceMode.Error,
                    "up" => TimeServiceMode.Up,
                    _ => throw new ScriptException("usage: timeservice down|error|up"),
                };
                break;
            case "time":
                command.ExpectArguments(1, "time +S|-S");
                if (services.HttpHosts == null) throw new ScriptException("time +S|-S: the time service is the game server's; its clock is not the game's to shift");
                if (command.Arguments[0][0] is not ('+' or '-')) throw new ScriptException("usage: time +S|-S (a signed number of seconds)");
                var offset = outside.TimeOffset.TotalSeconds + command.Number(0);
                if (!(Math.Abs(offset) <= OutsideWorld.MaxTimeOffset.TotalSeconds))
                    throw new ScriptException(string.Create(CultureInfo.InvariantCulture, $"time {command.Arguments[0]}: the clock may be moved at most {OutsideWorld.MaxTimeOffset.TotalSeconds} seconds (100 years) either way"));
                outside.TimeOffset = TimeSpan.FromSeconds(offset);
                break;
            case "ads":
                RunAds(command);
                break;
            default:
                return false;
        }
        return true;
    }

    private void RunAds(DriverCommand command)
    {
        const string usage = "ads fill on|off, ads showfail on|off, ads latency S";
        if (command.Arguments.Count != 2) throw new ScriptException("usage: " + usage);
        var rest = new DriverCommand(command.Rest, command.Output);
        switch (command.Arguments[0])
        {
            case "fill":
                services.Outside.Ads.Fill = OnOff(rest, "on", "off", "ads fill on|off");
                break;
            case "showfail":
                services.Outside.Ads.ShowFail = OnOff(rest, "on", "off", "ads showfail on|off");
                break;
            case "latency":
                var seconds = rest.Number(0);
                if (seconds < 0) throw new ScriptException($"'{rest.Arguments[0]}' is not a duration");
                services.Outside.Ads.LoadLatency = seconds;
                break;
            default:
                throw new ScriptException("usage: " + usage);
        }
    }

    private static bool OnOff(DriverCommand command, string yes, string no, string usage)
    {
        command.ExpectArguments(1, usage);
        var word = command.Arguments[0];
        if (word == yes) return true;
        if (word == no) return false;
        throw new ScriptException("usage: " + usage);
    }
}
