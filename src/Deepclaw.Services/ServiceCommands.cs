using System.Globalization;
using Deepclaw.Services.Ads;
using Deepclaw.Services.Capture;
using Deepclaw.Services.Http;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services;

/// <summary>
/// The operators' switches of the embedded services as command words (<c>network down</c>,
/// <c>timeservice error</c>, <c>time +30</c>, <c>ads fill off</c>, <c>ads latency 2</c>, ...), and their
/// state for a diagnostic dump. Hosts such as the script driver pass the words through.
/// </summary>
public sealed class ServiceCommands(HttpHosts hosts, HouseAdSettings ads, IScreenCaptureBridge capture)
{
    /// <summary>
    /// Runs the command and returns what it did, or null when the verb is not one of these.
    /// Wrong arguments throw <see cref="FormatException"/> with the usage.
    /// </summary>
    public string? TryRun(string verb, IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        switch (verb)
        {
            case "network":
                hosts.NetworkDown = OneOf(arguments, "network down|up", ("down", true), ("up", false));
                return "network " + arguments[0];
            case "timeservice":
                hosts.TimeService = OneOf(arguments, "timeservice down|error|up",
                    ("down", TimeServiceMode.Down), ("error", TimeServiceMode.Error), ("up", TimeServiceMode.Up));
                return "timeservice " + arguments[0];
            case "time":
                hosts.ShiftTime(TimeSpan.FromSeconds(Number(arguments, 0, 1, "time +S|-S")));
                return string.Create(CultureInfo.InvariantCulture, $"time offset {hosts.TimeOffset.TotalSeconds:0.###} s");
            case "ads":
                return RunAds(arguments);
            default:
                return null;
        }
    }

    /// <summary>The services' switches and the window's capture flag.</summary>
    public void WriteDumpFields(JObject dump)
    {
        ArgumentNullException.ThrowIfNull(dump);
        dump["services"] = new JObject
        {
            ["network"] = hosts.NetworkDown ? "down" : "up",
            ["timeService"] = hosts.TimeService.ToString().ToLowerInvariant(),
            ["timeOffset"] = hosts.TimeOffset.TotalSeconds,
            ["adFill"] = ads.Fill,
            ["adLatency"] = ads.LoadLatency,
            ["adShowFail"] = ads.ShowFail,
        };
        dump["capture"] = new JObject { ["secure"] = capture.IsSecure, ["requests"] = capture.RequestCount };
    }

    private string RunAds(IReadOnlyList<string> arguments)
    {
        const string usage = "ads fill on|off, ads showfail on|off, ads latency S";
        var rest = arguments.Skip(1).ToArray();
        switch (arguments.Count > 0 ? arguments[0] : "")
        {
            case "fill":
                ads.Fill = OneOf(rest, usage, ("on", true), ("off", false));
                return "ads fill " + rest[0];
            case "showfail":
                ads.ShowFail = OneOf(rest, usage, ("on", true), ("off", false));
                return "ads showfail " + rest[0];
            case "latency":
                var seconds = Number(arguments, 1, 2, usage);
                if (seconds < 0) throw new FormatException($"usage: {usage}");
                ads.LoadLatency = seconds;
                return string.Create(CultureInfo.InvariantCulture, $"ads latency {seconds:0.###} s");
            default:
                throw new FormatException($"usage: {usage}");
        }
    }

    private static T OneOf<T>(IReadOnlyList<string> arguments, string usage, params (string Word, T Value)[] choices)
    {
        if (arguments.Count == 1)
            foreach (var (word, value) in choices)
                if (arguments[0] == word) return value;
        throw new FormatException($"usage: {usage}");
    }

    private static double Number(IReadOnlyList<string> arguments, int index, int count, string usage)
    {
        if (arguments.Count != count || !double.TryParse(arguments[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw new FormatException($"usage: {usage}");
        return value;
    }
}
