namespace Deepclaw.Services.Attribution;

/// <summary>One connection to the attribution service. Every call returns at once.</summary>
public interface IAttributionHandle
{
    /// <summary>False once the service has been shut down; a dead handle ignores every call.</summary>
    bool IsAlive { get; }

    /// <summary>Starts or resumes the service's connection.</summary>
    void Connect();

    /// <summary>Subscribes the service to the ad mediation's impression revenue reports.</summary>
    void ListenToAdRevenue();

    /// <summary>Asks for the install's attribution data; the callback gets it later (or null), on the main thread.</summary>
    void GetAttributionInfo(Action<IDictionary<string, string>?> callback);

    void SendEvent(string name);

    void SendEvent(string name, string value);
}
