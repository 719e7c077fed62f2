/*
 * Turns handle calls and the ad mediation's revenue events into server requests sent through one
 * shared session. The handles hold no state of their own: they check whether this service is
 * alive, then call back into it. Events and impressions meet in one send path and differ only in
 * the kind they carry. Requests run off the main thread through MainThreadCalls, and disposal
 * stops new ones from handles and ads.
 */
using System.Globalization;
using Deepclaw.Services.Ads;
using Deepclaw.Services.Attribution;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Remote;

/// <summary>
/// Attribution through the game server: events and ad impressions are recorded there for the signed-in
/// player, and the install's attribution comes from there. A call that fails is logged and dropped; an
/// event is never sent twice (the server has no way to tell a repeat from a second event).
/// </summary>
public sealed class RemoteAttributionService : IAttributionService, IDisposable
{
    public const string ImpressionEventName = EmbeddedAttributionService.ImpressionEventName;

    /// <summary>
    /// One handle per key, with a null key stored as the empty string. The key only selects the
    /// handle and is not part of a request.
    /// </summary>
    private readonly Dictionary<string, RemoteAttributionHandle> handles = new(StringComparer.Ordinal);
    private readonly RemoteSession session;
    private readonly SynchronizationContext mainThread;
    private readonly IAdMediation ads;
    private readonly Action<string> report;
    /// <summary>
    /// True while OnAdRevenuePaid is subscribed, so the subscription is made once and Dispose
    /// removes it only if it exists.
    /// </summary>
    private bool listening;

    public RemoteAttributionService(RemoteSession session, SynchronizationContext mainThread, IAdMediation ads, Action<string> report)
    {
        this.session = session ?? throw new ArgumentNullException(nameof(session));
        this.mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        this.ads = ads ?? throw new ArgumentNullException(nameof(ads));
        this.report = report ?? throw new ArgumentNullException(nameof(report));
    }

    internal bool IsAlive { get; private set; } = true;

    public IAttributionHandle GetInstance(string apiKey)
    {
        apiKey ??= "";
        if (!handles.TryGetValue(apiKey, out var handle)) handles[apiKey] = handle = new RemoteAttributionHandle(this);
        return handle;
    }

    internal void ListenToAdRevenue()
    {
        // Listening twice must not count an impression twice.
        if (listening) return;
        listening = true;
        ads.AdRevenuePaid += OnAdRevenuePaid;
    }

    internal void Send(string name, string? value, string kind)
    {
        // The value goes out as a JSON number or null: "1.5" becomes 1.5, while a null value,
        // "abc" or "NaN" becomes null and the event is still sent.
        JToken number = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && double.IsFinite(parsed) ? parsed : JValue.CreateNull();
        var body = new JObject { ["name"] = name, ["value"] = number, ["kind"] = kind };
        _ = MainThreadCalls.Run(mainThread, async () =>
        {
            try
            {
                var answer = await session.SendAsync(HttpMethod.Post, "v1/events", body, repeatable: false).ConfigureAwait(false);
                if (!answer.IsSuccess) report($"The attribution event \"{name}\" was refused by the game server: {answer.ErrorText}.");
            }
            catch (Exception e) when (e is Cloud.CloudException or IOException)
            {
                report($"The attribution event \"{name}\" was not recorded: {e.Message}");
            }
            // The result is unused; Run needs a call that returns a value.
            return true;
        });
    }

    /// <summary>
    /// The callback gets null when the server refuses or cannot be reached. Run completes its task
    /// in a post to the main thread, and the synchronous continuation lets the callback run within
    /// that same post.
    /// </summary>
    internal void RequestInfo(Action<IDictionary<string, string>?> callback) =>
        MainThreadCalls.Run(mainThread, async () =>
        {
            try
            {
                var answer = await session.SendAsync(HttpMethod.Get, "v1/attribution", null, repeatable: true).ConfigureAwait(false);
                if (answer.IsSuccess)
                {
                    return (IDictionary<string, string>?)new Dictionary<string, string>(StringComparer.Ordinal)
                    {
                        // Server field names are mapped to the keys callers read, and a missing
                        // field becomes an empty string rather than a missing key.
                        ["ad_network"] = answer.Body.Value<string>("network") ?? "",
                        ["advertising_id"] = answer.Body.Value<string>("adId") ?? "",
                        ["click_id"] = answer.Body.Value<string>("clickId") ?? "",
                    };
                }
                report("The game server gave no attribution: " + answer.ErrorText);
            }
            catch (Exception e) when (e is Cloud.CloudException or IOException)
            {
                report("The attribution could not be read from the game server: " + e.Message);
            }
            return null;
        }).ContinueWith(done => callback(done.Result), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>
    /// Revenue is rounded to six decimals in invariant format, which Send parses back: 0.0123456
    /// goes out as 0.012346.
    /// </summary>
    private void OnAdRevenuePaid(string unitId, AdInfo info) => Send(ImpressionEventName, info.Revenue.ToString("0.######", CultureInfo.InvariantCulture), "impression");

    public void Dispose()
    {
        if (!IsAlive) return;
        // Handles test this flag before each call, so they do nothing from here on; requests
        // already started are not cancelled.
        IsAlive = false;
        if (listening) ads.AdRevenuePaid -= OnAdRevenuePaid;
        listening = false;
    }
}
