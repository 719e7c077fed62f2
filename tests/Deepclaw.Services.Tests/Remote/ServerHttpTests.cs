/*
 * Exercises ServerHttp's handling of failures: retries, answers that are not JSON objects, the
 * circuit breaker, a downed network and timeouts. The fake server or a small delegate stands in as
 * the HTTP message handler, so no real connection is made. An HTTP error status comes back as a
 * ServerAnswer, whereas getting no answer at all surfaces as ServerUnreachableException. Tests
 * that need another handler, clock or time limits build their own ServerHttp instead of using the
 * shared one.
 */
using System.Net;
using Deepclaw.Services.Remote;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Tests.Remote;

public sealed class ServerHttpTests : IDisposable
{
    private readonly FakeGameServer server = new();
    private readonly ServerHttp http;
    private readonly OutsideWorld outside = new();

    /// <summary>
    /// Built here because a field initializer cannot refer to the other instance fields.
    /// </summary>
    public ServerHttpTests() => http = new ServerHttp(new Uri("http://game.test/"), server, RemoteClient.QuickOptions, outside);

    public void Dispose() => http.Dispose();

    private Task<ServerAnswer> SignIn(bool repeatable) =>
        http.SendAsync(HttpMethod.Post, "v1/auth/device", new JObject { ["deviceId"] = "d", ["secret"] = "s" }, null, repeatable);

    /// <summary>
    /// A retried call reaches the server once more than it fails: 2 failures make 3 calls. The
    /// third row stays at one call because it may not be repeated, the fourth because a conflict is
    /// not a passing failure.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.ServiceUnavailable, 2, true, 3)]
    [InlineData(HttpStatusCode.TooManyRequests, 1, true, 2)]
    [InlineData(HttpStatusCode.ServiceUnavailable, 1, false, 1)]
    [InlineData(HttpStatusCode.Conflict, 1, true, 1)]
    public async Task Only_calls_that_are_safe_to_repeat_are_retried_and_only_after_a_passing_failure(HttpStatusCode status, int failures, bool repeatable, int calls)
    {
        server.FailStatus = status;
        server.FailNext = failures;

        var answer = await SignIn(repeatable);

        Assert.Equal(calls, server.Count("POST", "/v1/auth/device"));
        // More calls than failures means the last one got through: 3 > 2 expects 200, while 1 > 1
        // is false and expects the failure status itself.
        Assert.Equal(calls > failures ? 200 : (int)status, answer.Status);
    }

    /// <summary>What a proxy or a broken server may send instead of the server's JSON object.</summary>
    [Theory]
    [InlineData("", "HTTP 502")]
    [InlineData("[1, 2]", "HTTP 502")]
    [InlineData("<html>Bad gateway</html>", "<html>Bad gateway</html> (HTTP 502)")]
    public async Task An_answer_that_is_not_a_JSON_object_keeps_its_status_and_its_text(string body, string errorText)
    {
        // An empty body or a JSON array leaves only the status as error text; other text is kept
        // in front of it.
        using var proxy = new ServerHttp(new Uri("http://game.test/"), new Engine.Net.DelegateHandler((_, _) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.BadGateway) { Content = new StringContent(body) })), RemoteClient.QuickOptions, outside);

        var answer = await proxy.SendAsync(HttpMethod.Post, "v1/auth/device", null, null, repeatable: false);

        Assert.Equal(502, answer.Status);
        Assert.Equal(errorText, answer.ErrorText);
    }

    [Fact]
    public async Task A_server_that_keeps_failing_opens_the_circuit_then_one_call_tries_it_again()
    {
        // The circuit's clock stands still until the test moves it, so a slow machine cannot close it early.
        var clock = new FixedTimeProvider(DateTimeOffset.UnixEpoch);
        // Hides the field of the same name, so that this test's circuit runs on its own clock.
        using var http = new ServerHttp(new Uri("http://game.test/"), server, RemoteClient.QuickOptions, outside, clock);
        Task<ServerAnswer> signIn() =>
            http.SendAsync(HttpMethod.Post, "v1/auth/device", new JObject { ["deviceId"] = "d", ["secret"] = "s" }, null, repeatable: true);
        server.Gone = true;
        // This single call, with its retries, is enough to open the circuit.
        await Assert.ThrowsAsync<ServerUnreachableException>(signIn);
        var reached = server.Seen.Count;

        var open = await Assert.ThrowsAsync<ServerUnreachableException>(signIn);

        Assert.Contains("kept failing", open.Message, StringComparison.Ordinal);
        // The second call was refused locally: the server saw nothing new.
        Assert.Equal(reached, server.Seen.Count);
        server.Gone = false;
        // One millisecond past the break, so the trial call is let through.
        clock.Now += RemoteClient.QuickOptions.BreakDuration + TimeSpan.FromMilliseconds(1);
        Assert.Equal(200, (await signIn()).Status);
    }

    [Fact]
    public async Task A_pulled_network_fails_every_call_before_it_reaches_the_server()
    {
        outside.NetworkDown = true;

        var error = await Assert.ThrowsAsync<ServerUnreachableException>(() => SignIn(false));

        Assert.Contains("network is down", error.Message, StringComparison.Ordinal);
        Assert.Empty(server.Seen);
        // The switch is read on each call, so the same ServerHttp works again without being
        // rebuilt.
        outside.NetworkDown = false;
        Assert.Equal(200, (await SignIn(false)).Status);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_in_time_is_given_up_on()
    {
        using var silent = new ServerHttp(new Uri("http://game.test/"), new Engine.Net.DelegateHandler(async (_, token) =>
        {
            // Ends only by cancellation through the token, so the return below is never reached;
            // it gives the lambda its result type.
            await Task.Delay(Timeout.Infinite, token);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }), new RemoteOptions { AttemptTimeout = TimeSpan.FromMilliseconds(50), TotalTimeout = TimeSpan.FromMilliseconds(300), RetryDelay = TimeSpan.FromMilliseconds(1) }, new OutsideWorld());

        var error = await Assert.ThrowsAsync<ServerUnreachableException>(() => silent.SendAsync(HttpMethod.Get, "v1/probe", null, null, repeatable: true));

        Assert.Contains("in time", error.Message, StringComparison.Ordinal);
    }
}
