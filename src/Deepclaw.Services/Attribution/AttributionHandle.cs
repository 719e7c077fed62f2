/*
 * Forwards calls to the embedded service and does nothing once that service is disposed, so
 * callers may keep a handle. Handles hold no state of their own: connections, the event log and
 * the revenue subscription are shared by all of them.
 */
using System.Collections;
using Deepclaw.Engine.Routines;

namespace Deepclaw.Services.Attribution;

/// <summary>A handle of the embedded attribution service.</summary>
internal sealed class AttributionHandle(EmbeddedAttributionService service) : IAttributionHandle
{
    public bool IsAlive => service.IsAlive;

    public void Connect()
    {
        if (IsAlive) service.Connections++;
    }

    public void ListenToAdRevenue()
    {
        if (IsAlive) service.ListenToAdRevenue();
    }

    /// <summary>
    /// A null callback throws even after disposal, while a valid one is then simply not called.
    /// </summary>
    public void GetAttributionInfo(Action<IDictionary<string, string>?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsAlive) service.Host.StartCoroutine(Answer(callback));
    }

    private IEnumerator Answer(Action<IDictionary<string, string>?> callback)
    {
        // The answer comes from a coroutine on the service's host, so the callback does not run
        // inside GetAttributionInfo.
        yield return new WaitForSecondsRealtime(EmbeddedAttributionService.AnswerDelaySeconds);
        callback(new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["ad_network"] = EmbeddedAttributionService.OrganicNetwork,
            ["advertising_id"] = service.AdvertisingId,
            ["click_id"] = "",
        });
    }

    public void SendEvent(string name)
    {
        if (IsAlive) service.Events.Append(name, null);
    }

    public void SendEvent(string name, string value)
    {
        if (IsAlive) service.Events.Append(name, value);
    }
}
