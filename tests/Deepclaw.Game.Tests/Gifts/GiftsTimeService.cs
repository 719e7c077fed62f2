using System.Globalization;
using System.Net;
using System.Text;
using Deepclaw.Engine.Net;

namespace Deepclaw.Game.Tests.Gifts;

/// <summary>
/// Answers the game's time host in place of the embedded time service, with a time the test sets to the
/// tick: the embedded one follows the machine's clock, which moves while a test runs.
/// </summary>
internal sealed class GiftsTimeService
{
    private readonly object gate = new();
    private DateTime now;
    private HttpStatusCode? failure;
    private bool unreachable;
    private bool garbled;
    private TaskCompletionSource? held;

    public GiftsTimeService(HostRouter router, string timeServiceHost, DateTime start)
    {
        now = start;
        router.Map(new Uri(timeServiceHost).Host, (request, token) => AnswerAsync(token));
    }

    public int Requests { get; private set; }

    public DateTime Now
    {
        get { lock (gate) return now; }
        set { lock (gate) now = value; }
    }

    /// <summary>Connection errors (down), a 500 answer (error), answers whose time is no time (not a time) or answers (up).</summary>
    public void Down() => Set(unreachableNow: true, status: null);

    public void Error() => Set(unreachableNow: false, status: HttpStatusCode.InternalServerError);

    public void NotATime() => Set(unreachableNow: false, status: null, garbledNow: true);

    public void Up() => Set(unreachableNow: false, status: null);

    /// <summary>Requests from now on wait until <see cref="Release"/>.</summary>
    public void Hold()
    {
        lock (gate) held = new TaskCompletionSource();
    }

    public void Release()
    {
        TaskCompletionSource? waiting;
        lock (gate)
        {
            waiting = held;
            held = null;
        }
        waiting?.SetResult();
    }

    private void Set(bool unreachableNow, HttpStatusCode? status, bool garbledNow = false)
    {
        lock (gate)
        {
            unreachable = unreachableNow;
            failure = status;
            garbled = garbledNow;
        }
    }

    private async Task<HttpResponseMessage> AnswerAsync(CancellationToken token)
    {
        Task? wait;
        lock (gate)
        {
            Requests++;
            wait = held?.Task;
        }
        if (wait != null) await wait.WaitAsync(token).ConfigureAwait(false);
        lock (gate)
        {
            if (unreachable) throw new HttpRequestException("The time service cannot be reached.");
            if (failure is { } status) return new HttpResponseMessage(status);
            var time = garbled ? "soon" : now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture);
            var body = "{\"dateTime\":\"" + time + "\"}";
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        }
    }
}
