using Deepclaw.Services.Attribution;

namespace Deepclaw.Services.Remote;

/// <summary>A handle of the server's attribution.</summary>
internal sealed class RemoteAttributionHandle(RemoteAttributionService service) : IAttributionHandle
{
    public bool IsAlive => service.IsAlive;

    /// <summary>Nothing to open: every event is a call of its own, made as the signed-in player.</summary>
    public void Connect()
    {
    }

    public void ListenToAdRevenue()
    {
        if (IsAlive) service.ListenToAdRevenue();
    }

    public void GetAttributionInfo(Action<IDictionary<string, string>?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsAlive) service.RequestInfo(callback);
    }

    public void SendEvent(string name)
    {
        if (IsAlive) service.Send(name, null, "event");
    }

    public void SendEvent(string name, string value)
    {
        if (IsAlive) service.Send(name, value, "event");
    }
}
