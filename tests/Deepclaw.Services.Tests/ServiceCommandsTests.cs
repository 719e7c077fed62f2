/*
 * Tests the text commands that switch simulated service conditions: network, time service, clock
 * offset and ads. Run feeds a line to ServiceCommands, which changes the shared hosts and ads
 * objects, and State reads the outcome back through the dump fields. Three outcomes are told
 * apart: a reply for a valid command, a FormatException for bad arguments and null for a verb that
 * belongs elsewhere.
 */
using Deepclaw.Engine.Net;
using Deepclaw.Services.Ads;
using Deepclaw.Services.Capture;
using Deepclaw.Services.Http;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Tests;

public sealed class ServiceCommandsTests
{
    private readonly HttpHosts hosts = new(new HostRouter { AllowNetwork = false }, "https://ping.test.example/", "https://time.test.example");
    private readonly HouseAdSettings ads = new();
    private readonly ServiceCommands commands;

    public ServiceCommandsTests() => commands = new ServiceCommands(hosts, ads, new ScreenCaptureBridge(new SynchronizationContext(), new CaptureWindow()));

    /// <summary>
    /// The first word is the verb and the rest its arguments, so "network" alone passes an empty
    /// array.
    /// </summary>
    private string? Run(string line)
    {
        var words = line.Split(' ');
        return commands.TryRun(words[0], words[1..]);
    }

    private string State()
    {
        var dump = new JObject();
        commands.WriteDumpFields(dump);
        // Unindented output has no spaces after colons, which the expected fragments rely on.
        return dump["services"]!.ToString(Newtonsoft.Json.Formatting.None);
    }

    [Theory]
    [InlineData("network down", "\"network\":\"down\"")]
    [InlineData("network up", "\"network\":\"up\"")]
    [InlineData("timeservice down", "\"timeService\":\"down\"")]
    [InlineData("timeservice error", "\"timeService\":\"error\"")]
    [InlineData("timeservice up", "\"timeService\":\"up\"")]
    [InlineData("time +90", "\"timeOffset\":90.0")]
    [InlineData("time -3600", "\"timeOffset\":-3600.0")]
    [InlineData("ads fill off", "\"adFill\":false")]
    [InlineData("ads showfail on", "\"adShowFail\":true")]
    [InlineData("ads latency 2.5", "\"adLatency\":2.5")]
    public void EachCommandSetsItsSwitch(string line, string state)
    {
        Assert.NotNull(Run(line));

        Assert.Contains(state, State(), StringComparison.Ordinal);
    }

    [Fact]
    public void CommandsSwitchBackAndTimeShiftsAddUp()
    {
        Run("network down");
        Run("network up");
        Run("ads fill off");
        Run("ads fill on");
        Run("time +30");
        // Shifts accumulate: 30 - 10 gives 20, where replacing the offset would give -10.
        Run("time -10");

        Assert.False(hosts.NetworkDown);
        Assert.True(ads.Fill);
        Assert.Equal(TimeSpan.FromSeconds(20), hosts.TimeOffset);
    }

    /// <summary>
    /// Covers unknown words, missing arguments, an unparsable number and a negative latency.
    /// </summary>
    [Theory]
    [InlineData("network sideways")]
    [InlineData("network")]
    [InlineData("timeservice slow")]
    [InlineData("time soon")]
    [InlineData("time")]
    [InlineData("ads fill maybe")]
    [InlineData("ads latency -1")]
    [InlineData("ads latency")]
    [InlineData("ads")]
    [InlineData("ads colour red")]
    public void WrongArgumentsAreRefusedWithTheUsage(string line)
    {
        // A known verb with bad arguments must throw, since null would pass it on as somebody
        // else's command.
        var error = Assert.Throws<FormatException>(() => Run(line));

        Assert.StartsWith("usage: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void OtherVerbsAreLeftToOthers() => Assert.Null(Run("tap StartButton"));
}
