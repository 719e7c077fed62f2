using Deepclaw.Services;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Http;
using Deepclaw.Services.Settings;

namespace Deepclaw.Desktop.Hosting;

/// <summary>
/// The state of the world outside the game that the script driver changes (network, time service and its
/// clock, the ad network's behaviour, the cloud backend's faults). It outlives a relaunch of the game: every
/// new set of services starts under the same conditions.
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
        CloudFaults = new CloudFaults { SignIn = settings.SignInFault, DatabaseDown = settings.DatabaseDown };
    }

    public bool NetworkDown { get; set; }
    public TimeServiceMode TimeService { get; set; }
    public TimeSpan TimeOffset { get; set; }
    public bool AdFill { get; set; }
    public bool AdShowFail { get; set; }
    public double AdLatencySeconds { get; set; }

    /// <summary>The cloud backend's faults as the last services had them (the driver switches them there).</summary>
    public CloudFaults CloudFaults { get; private set; }

    /// <summary>Keeps the faults of services that are ending, for the next ones.</summary>
    public void KeepCloudFaults(CloudFaults faults)
    {
        ArgumentNullException.ThrowIfNull(faults);
        CloudFaults = new CloudFaults { SignIn = faults.SignIn, DatabaseDown = faults.DatabaseDown, DependenciesMissing = faults.DependenciesMissing };
    }

    public void ApplyTo(ServiceBundle services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.HttpHosts.NetworkDown = NetworkDown;
        services.HttpHosts.TimeService = TimeService;
        services.HttpHosts.TimeOffset = TimeOffset;
        services.AdSettings.Fill = AdFill;
        services.AdSettings.ShowFail = AdShowFail;
        services.AdSettings.LoadLatency = AdLatencySeconds;
        var faults = services.Cloud.Faults;
        faults.SignIn = CloudFaults.SignIn;
        faults.DatabaseDown = CloudFaults.DatabaseDown;
        faults.DependenciesMissing = CloudFaults.DependenciesMissing;
    }
}
