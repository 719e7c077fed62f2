/*
 * Sends requests through a routed client to the simulated probe and time hosts and checks how the
 * switches in `OutsideWorld` shape the answers. The constructor registers both hosts on a router
 * that may not use the real network, with a clock the test controls. Tests change `outside` or
 * `clock` after that registration, so the hosts have to consult them at request time.
 */
using Deepclaw.Engine.Net;
using Deepclaw.Services.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Tests.Http;

public sealed class HttpHostsTests : IDisposable
{
    private const string ProbeUrl = "https://ping.test.example/";
    private const string TimeHost = "https://time.test.example";
    private const string TimeUrl = TimeHost + "/api/Time/current/zone?timeZone=UTC";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    private static readonly DateTimeOffset SystemNow = new(2026, 3, 14, 15, 9, 26, 535, TimeSpan.Zero);

    private readonly FixedTimeProvider clock = new(SystemNow);
    private readonly OutsideWorld outside;
    private readonly RoutedHttpClient client;

    public HttpHostsTests()
    {
        outside = new OutsideWorld(clock: clock);
        var router = new HostRouter { AllowNetwork = false };
        // The instance is not kept: constructing it registers the hosts on the router, which the
        // client then uses.
        _ = new HttpHosts(router, ProbeUrl, TimeHost, outside);
        client = new RoutedHttpClient(router);
    }

    public void Dispose() => client.Dispose();

    /// <summary>The served text as it is: without date parsing, which would reformat it.</summary>
    private static string ServedText(HttpResult answer)
    {
        using var reader = new JsonTextReader(new StringReader(answer.Body)) { DateParseHandling = DateParseHandling.None };
        return (string)JObject.Load(reader)["dateTime"]!;
    }

    /// <summary>
    /// Columns are network down, time service mode, probe result, time result and time status. The
    /// last two rows show that a dead network wins: even in `Error` mode the time request ends as a
    /// connection error with status 0, not 500.
    /// </summary>
    public static TheoryData<bool, TimeServiceMode, HttpResultKind, HttpResultKind, int> Faults => new()
    {
        { false, TimeServiceMode.Up, HttpResultKind.Success, HttpResultKind.Success, 200 },
        { false, TimeServiceMode.Down, HttpResultKind.Success, HttpResultKind.ConnectionError, 0 },
        { false, TimeServiceMode.Error, HttpResultKind.Success, HttpResultKind.ProtocolError, 500 },
        { true, TimeServiceMode.Up, HttpResultKind.ConnectionError, HttpResultKind.ConnectionError, 0 },
        { true, TimeServiceMode.Error, HttpResultKind.ConnectionError, HttpResultKind.ConnectionError, 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task FaultsDecideWhatEachHostAnswers(bool networkDown, TimeServiceMode time, HttpResultKind probeKind, HttpResultKind timeKind, int timeStatus)
    {
        outside.NetworkDown = networkDown;
        outside.TimeService = time;

        var probe = await client.HeadAsync(ProbeUrl, Timeout);
        var answer = await client.GetAsync(TimeUrl, Timeout);

        Assert.Equal(probeKind, probe.Kind);
        // The probe either answers 200 or is never reached, which gives status 0; the time service
        // mode does not affect it.
        Assert.Equal(probeKind == HttpResultKind.Success ? 200 : 0, probe.StatusCode);
        Assert.Equal(timeKind, answer.Kind);
        Assert.Equal(timeStatus, answer.StatusCode);
    }

    [Fact]
    public async Task SwitchingAFaultOffRestoresTheAnswer()
    {
        // Both faults are set together, so clearing only one would still leave the time request
        // failing.
        outside.NetworkDown = true;
        outside.TimeService = TimeServiceMode.Down;
        Assert.False((await client.HeadAsync(ProbeUrl, Timeout)).IsSuccess);

        outside.NetworkDown = false;
        outside.TimeService = TimeServiceMode.Up;

        Assert.True((await client.HeadAsync(ProbeUrl, Timeout)).IsSuccess);
        Assert.True((await client.GetAsync(TimeUrl, Timeout)).IsSuccess);
    }

    /// <summary>
    /// The text has seven fraction digits and no zone suffix. An offset of -3600.25 s takes one
    /// hour and 250 ms from 15:09:26.535, giving 14:09:26.285.
    /// </summary>
    [Theory]
    [InlineData(0, "2026-03-14T15:09:26.5350000")]
    [InlineData(86400, "2026-03-15T15:09:26.5350000")]
    [InlineData(-3600.25, "2026-03-14T14:09:26.2850000")]
    public async Task TheTimeIsTheSystemClockPlusTheOffsetWithoutAZone(double offsetSeconds, string expected)
    {
        outside.TimeOffset = TimeSpan.FromSeconds(offsetSeconds);

        var answer = await client.GetAsync(TimeUrl, Timeout);

        Assert.Equal(expected, ServedText(answer));
    }

    [Fact]
    public async Task TheOffsetTimeFollowsTheSystemClock()
    {
        outside.TimeOffset = TimeSpan.FromSeconds(20);
        // The clock moves after the offset is set: a time fixed at that moment would be 20 s
        // ahead, while the right answer is 60 + 20 = 80 s.
        clock.Now = SystemNow.AddMinutes(1);

        var answer = await client.GetAsync(TimeUrl, Timeout);

        // The text names no zone, so the parsed value has an unspecified kind; the comparison
        // below looks at ticks and ignores the kind.
        var served = DateTime.Parse(ServedText(answer), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(SystemNow.UtcDateTime.AddSeconds(80), served);
    }

    /// <summary>
    /// A missing or unknown zone on the known path is a bad request (400); an unknown path is not
    /// found (404), even with a valid zone.
    /// </summary>
    [Theory]
    [InlineData(TimeHost + "/api/Time/current/zone", 400)]
    [InlineData(TimeHost + "/api/Time/current/zone?timeZone=Nowhere/Atlantis", 400)]
    [InlineData(TimeHost + "/api/Time/other?timeZone=UTC", 404)]
    public async Task RequestsTheServiceDoesNotKnowAreRefused(string url, int status)
    {
        var answer = await client.GetAsync(url, Timeout);

        Assert.Equal(HttpResultKind.ProtocolError, answer.Kind);
        Assert.Equal(status, answer.StatusCode);
    }

    /// <summary>
    /// With one host name for both, requests must be told apart by path, and registering one
    /// service must not displace the other.
    /// </summary>
    [Fact]
    public async Task ProbeAndTimeServiceMayShareAHost()
    {
        var router = new HostRouter { AllowNetwork = false };
        _ = new HttpHosts(router, "https://one.test.example/ping", "https://one.test.example", outside);
        var shared = new RoutedHttpClient(router);

        Assert.True((await shared.HeadAsync("https://one.test.example/ping", Timeout)).IsSuccess);
        Assert.True((await shared.GetAsync("https://one.test.example/api/Time/current/zone?timeZone=UTC", Timeout)).IsSuccess);
    }
}
