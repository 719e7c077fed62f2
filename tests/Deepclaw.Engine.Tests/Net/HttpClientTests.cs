/*
 * Checks how RoutedHttpClient turns requests into results and how those results reach code that
 * runs in frames. A HostRouter with the network off answers from handlers mapped by host name, so
 * no request leaves the process. The first tests await the client directly and look at status,
 * routing and failures. The later ones go through a world's own client, where a coroutine polls
 * the task or an await resumes through the world's dispatcher.
 */
using System.Collections;
using System.Net;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Net;
using Deepclaw.Engine.Routines;

namespace Deepclaw.Engine.Tests.Net;

public sealed class HttpClientTests
{
    /// <summary>
    /// Within this class the name hides System.Threading.Timeout, which is why that one is written
    /// out in full below.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private static RoutedHttpClient Client(HostRouter hosts) => new(hosts);

    /// <summary>
    /// With the network off, a host without a route becomes a connection error instead of a real
    /// request.
    /// </summary>
    private static HostRouter OfflineRouter() => new() { AllowNetwork = false };

    /// <summary>
    /// The rows 399 and 400 mark the boundary: below 400 is a success, from 400 on a protocol
    /// error.
    /// </summary>
    [Theory]
    [InlineData(200, HttpResultKind.Success)]
    [InlineData(204, HttpResultKind.Success)]
    [InlineData(399, HttpResultKind.Success)]
    [InlineData(400, HttpResultKind.ProtocolError)]
    [InlineData(404, HttpResultKind.ProtocolError)]
    [InlineData(500, HttpResultKind.ProtocolError)]
    public async Task StatusDecidesTheKind(int status, HttpResultKind expected)
    {
        var hosts = OfflineRouter();
        hosts.Map("probe.local", _ => new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent("body") });

        var result = await Client(hosts).GetAsync("http://probe.local/x", Timeout);

        Assert.Equal(expected, result.Kind);
        Assert.Equal(status, result.StatusCode);
        Assert.Equal("body", result.Body);
        // The error text names the status for protocol errors and must not contain it for
        // successes.
        Assert.Equal(expected == HttpResultKind.ProtocolError, result.Error.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    /// <summary>
    /// An https address without a port matches the ":443" key through its default port. The plain
    /// http address falls back to the bare host, as no key for port 80 is mapped.
    /// </summary>
    [Theory]
    [InlineData("https://time.local/api", "time.local:443")]
    [InlineData("http://time.local:8080/api", "time.local:8080")]
    [InlineData("http://time.local/api", "time.local")]
    public async Task PortQualifiedRouteWinsOverTheHostRoute(string url, string answeredBy)
    {
        var hosts = OfflineRouter();
        // Each route answers with its own key, so the body tells which one was chosen.
        foreach (var key in new[] { "time.local", "time.local:443", "time.local:8080" })
            hosts.Map(key, _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(key) });

        var result = await Client(hosts).GetAsync(url, Timeout);

        Assert.Equal(answeredBy, result.Body);
    }

    [Fact]
    public async Task HeadAndGetReachTheHandlerWithTheirMethodAndPath()
    {
        var hosts = OfflineRouter();
        var seen = new List<string>();
        hosts.Map("svc.local", request =>
        {
            seen.Add($"{request.Method} {request.RequestUri!.PathAndQuery}");
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        var client = Client(hosts);

        await client.HeadAsync("http://svc.local/ping", Timeout);
        await client.GetAsync("http://svc.local/api/Time/current/zone?timeZone=UTC", Timeout);

        Assert.Equal(["HEAD /ping", "GET /api/Time/current/zone?timeZone=UTC"], seen);
    }

    /// <summary>
    /// The handler that never answers ignores its token, so the client has to stop waiting by
    /// itself. The one with the endless delay ends through the token instead. The cast in the
    /// refusing row selects the synchronous overload of Map, since a lambda that only throws would
    /// fit more than one.
    /// </summary>
    public static TheoryData<string, Action<HostRouter>> Failures => new()
    {
        { "unrouted host with the network off", _ => { } },
        { "handler refuses the connection", h => h.Map("svc.local", (Func<HttpRequestMessage, HttpResponseMessage>)(_ => throw new HttpRequestException("refused"))) },
        { "handler never answers", h => h.Map("svc.local", (_, _) => new TaskCompletionSource<HttpResponseMessage>().Task) },
        { "handler answers after the time-out", h => h.Map("svc.local", async (_, token) => { await Task.Delay(System.Threading.Timeout.Infinite, token); return new HttpResponseMessage(); }) },
        { "route removed again", h => { h.Map("svc.local", _ => new HttpResponseMessage()); h.Unmap("svc.local"); } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task FailuresComeBackAsConnectionErrors(string why, Action<HostRouter> arrange)
    {
        var hosts = OfflineRouter();
        arrange(hosts);

        // Short, because two of the rows always wait for the whole time-out.
        var result = await Client(hosts).GetAsync("http://svc.local/", TimeSpan.FromMilliseconds(50));

        // Assert.True takes a message, so a failure names the arrangement that caused it.
        Assert.True(result.Kind == HttpResultKind.ConnectionError, why);
        Assert.Equal(0, result.StatusCode);
        Assert.NotEmpty(result.Error);
    }

    [Theory]
    [InlineData("HEAD", 200)]
    [InlineData("GET", 200)]
    [InlineData("GET", 500)]
    public async Task AnInProcessAnswerIsThereAtOnce(string method, int status)
    {
        // Headless runs stay the same from machine to machine: no frame passes while an embedded host answers.
        var hosts = OfflineRouter();
        hosts.Map("svc.local", _ => new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent("{\"a\":1}") });
        var client = Client(hosts);

        var task = method == "HEAD" ? client.HeadAsync("http://svc.local/", Timeout) : client.GetAsync("http://svc.local/", Timeout);

        // Must be checked before the await below, which would wait for a late answer and hide the
        // delay.
        Assert.True(task.IsCompleted);
        Assert.Equal(status, (await task).StatusCode);
    }

    [Fact]
    public void RoutineSeesTheResultOfTheWorldsClient()
    {
        var host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, HttpHosts = OfflineRouter() }));
        host.World.HttpHosts.Map("svc.local", _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("pong") });
        var probe = host.World.CreateObject("probe").AddComponent<Probe>();
        HttpResult? seen = null;

        probe.StartCoroutine(Fetch(host.World, r => seen = r));

        // Frames have to run for the routine to get on. The limit ends the test if the answer
        // never comes.
        Assert.True(host.RunUntil(() => seen != null, 5));
        Assert.Equal("pong", seen!.Body);
    }

    [Fact]
    public void AHeadlessFrameWaitsForALateAnswer()
    {
        var host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, HttpHosts = OfflineRouter() }));
        host.World.HttpHosts.Map("svc.local", async (_, token) =>
        {
            // Keeps the continuation off a captured context, so the answer does not depend on the
            // dispatcher of the frame that is waiting for it.
            await Task.Delay(50, token).ConfigureAwait(false);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("late") };
        });
        var probe = host.World.CreateObject("probe").AddComponent<Probe>();
        HttpResult? seen = null;

        probe.StartCoroutine(Fetch(host.World, r => seen = r));
        // A single frame is enough although the answer takes 50 ms of real time, so the frame must
        // have waited for the outstanding request.
        host.RunFrames(1);

        Assert.Equal("late", seen?.Body);
        Assert.Equal(0, host.World.Dispatcher.BackgroundWork);
    }

    [Fact]
    public void AwaitOnTheFrameThreadResumesDuringAFrame()
    {
        var host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, HttpHosts = OfflineRouter() }));
        // The test holds the answer back and decides itself when it arrives.
        var answer = new TaskCompletionSource<HttpResponseMessage>();
        host.World.HttpHosts.Map("svc.local", (_, _) => answer.Task);
        var probe = host.World.CreateObject("probe").AddComponent<AwaitingProbe>();
        host.RunFrames(1);
        Assert.Equal(1, probe.Calls);

        // The answer arrives between frames: the continuation is queued on the dispatcher, the next frame runs it.
        answer.SetResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("late") });
        // The completion may travel through other threads before it is queued, so the test waits
        // in real time until the dispatcher holds it.
        Assert.True(SpinWait.SpinUntil(() => host.World.Dispatcher.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // Queued is not yet run: between frames the continuation must not have touched the
        // component.
        Assert.Null(probe.Body);
        host.RunFrames(1);

        Assert.Equal("late", probe.Body);
        Assert.True(probe.ResumedInFrame);
    }

    private static IEnumerator Fetch(World world, Action<HttpResult> done)
    {
        var task = world.Http.GetAsync("http://svc.local/", Timeout);
        // Polls once per frame. After this the task is complete, so reading Result cannot block
        // the frame.
        yield return new WaitUntil(() => task.IsCompleted);
        done(task.Result);
    }

    private sealed class Probe : Component;

    private sealed class AwaitingProbe : Component
    {
        /// <summary>
        /// True from Update to LateUpdate, so a continuation that sees it set ran in the middle of
        /// a frame.
        /// </summary>
        private bool inFrame;

        public int Calls { get; private set; }
        public string? Body { get; private set; }
        public bool ResumedInFrame { get; private set; }

        protected internal override void Update()
        {
            inFrame = true;
            // Only the first update sends a request. The task is discarded, since the test watches
            // the properties instead.
            if (Calls++ == 0) _ = Fetch();
        }

        protected internal override void LateUpdate() => inFrame = false;

        private async Task Fetch()
        {
            // Without ConfigureAwait(false) the await captures the current synchronization
            // context, which is the behaviour under test.
            var result = await World.Http.GetAsync("http://svc.local/", Timeout);
            ResumedInFrame = inFrame && SynchronizationContext.Current == World.Dispatcher;
            Body = result.Body;
        }
    }
}
