using Deepclaw.Services;
using Deepclaw.Services.Http;
using Deepclaw.Services.Settings;

namespace Deepclaw.Desktop.Hosting;

/// <summary>
/// The state of the world outside the game that the script driver changes (network, time service and its
/// clock, the ad network's behaviour). It outlives a relaunch of the game: every new set of services starts
/// under the same conditions.
/// </summary>
public sealed class OutsideConditions
{
    public OutsideConditions(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        TimeOffset = TimeSpan.FromSeconds(settings.TimeOffsetSeconds);
        AdFill = settings.AdFill;
        AdShowFail = settings.AdShowFail;
        AdLatencySeconds = settings.AdLatencySeconds;
    }

    public bool NetworkDown { get; set; }
    public TimeServiceMode TimeService { get; set; }
    public TimeSpan TimeOffset { get; set; }
    public bool AdFill { get; set; }
    public bool AdShowFail { get; set; }
    public double AdLatencySeconds { get; set; }

    public void ApplyTo(ServiceBundle services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.HttpHosts.NetworkDown = NetworkDown;
        services.HttpHosts.TimeService = TimeService;
        services.HttpHosts.TimeOffset = TimeOffset;
        services.AdSettings.Fill = AdFill;
        services.AdSettings.ShowFail = AdShowFail;
        services.AdSettings.LoadLatency = AdLatencySeconds;
    }
}
