using Deepclaw.Services.Ads;
using Deepclaw.Services.Attribution;
using Deepclaw.Services.Capture;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Consent;
using Deepclaw.Services.Http;
using Deepclaw.Services.Runs;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services;

/// <summary>The outside services the game calls, one property per service, and the settings they were made with.</summary>
public sealed class ServiceBundle : IDisposable
{
    public required ServiceSettings Settings { get; init; }

    public required ICloudAuth Auth { get; init; }

    public required ICloudDatabase Database { get; init; }

    /// <summary>Faults, stored documents and the configuration import of the cloud backend (operators, the script driver).</summary>
    public required ICloudControl Cloud { get; init; }

    public required IAdMediation Ads { get; init; }

    /// <summary>The outside world these services live in: network, time service, ad network behaviour, cloud faults.</summary>
    public required OutsideWorld Outside { get; init; }

    public required IAttributionService Attribution { get; init; }

    public required IConsentService Consent { get; init; }

    public required IScreenCaptureBridge Capture { get; init; }

    /// <summary>Each run's seed.</summary>
    public required IRunSeeds RunSeeds { get; init; }

    /// <summary>The in-process probe and time service hosts; null where the probe and the time service are a server's.</summary>
    public HttpHosts? HttpHosts { get; init; }

    /// <summary>A line the menu says once, when it first opens: something about where this player's progress is kept.</summary>
    public string? MenuNotice { get; init; }

    /// <summary>What the services share and the bundle lets go of with them, in this order (the remote profile's session and its connection to the server).</summary>
    public IReadOnlyList<IDisposable> Owned { get; init; } = [];

    /// <summary>Releases what the services hold (the database file and the data folder's lock), so another world may open the folder.</summary>
    public void Dispose()
    {
        foreach (var service in new object[] { Ads, Attribution, Consent, Capture, Database, Auth, Cloud }.Distinct())
            (service as IDisposable)?.Dispose();
        foreach (var shared in Owned) shared.Dispose();
    }
}
