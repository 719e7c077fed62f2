using Deepclaw.Services.Ads;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Http;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services;

/// <summary>
/// The world outside the game, in one place: the network, the time service and its clock, the ad network's
/// behaviour, the cloud backend's faults and where generated ids come from. A launcher makes one from the
/// settings and hands the same one to every set of services it starts, so what the script driver switches
/// outlives a relaunch. The services read it on every call (requests arrive on pool threads, hence the lock).
/// </summary>
public sealed class OutsideWorld
{
    private readonly Lock gate = new();
    private bool networkDown;
    private TimeServiceMode timeService;
    private TimeSpan timeOffset;

    /// <param name="settings">Start values of the switches (defaults when null).</param>
    /// <param name="clock">The time service's clock (the system's when null).</param>
    /// <param name="idSeed">Seeds the generated ids (random ids when null).</param>
    public OutsideWorld(ServiceSettings? settings = null, TimeProvider? clock = null, int? idSeed = null)
    {
        settings ??= new ServiceSettings();
        Clock = clock ?? TimeProvider.System;
        timeOffset = TimeSpan.FromSeconds(settings.TimeOffsetSeconds);
        Ads = new HouseAdSettings { Fill = settings.AdFill, LoadLatency = settings.AdLatencySeconds, ShowFail = settings.AdShowFail };
        Cloud = new CloudFaults { SignIn = settings.SignInFault, DatabaseDown = settings.DatabaseDown };
        Ids = new GeneratedIds(idSeed, settings.DataFolder);
    }

    /// <summary>Every in-process host fails with a connection error.</summary>
    public bool NetworkDown
    {
        get { lock (gate) return networkDown; }
        set { lock (gate) networkDown = value; }
    }

    public TimeServiceMode TimeService
    {
        get { lock (gate) return timeService; }
        set { lock (gate) timeService = value; }
    }

    /// <summary>How far the time service's clock may be moved either way: far enough for any timed gift, near enough that every clock time stays a date.</summary>
    public static readonly TimeSpan MaxTimeOffset = TimeSpan.FromDays(36525);

    /// <summary>Added to the clock by the time service (to test timed gifts); at most <see cref="MaxTimeOffset"/> either way.</summary>
    public TimeSpan TimeOffset
    {
        get { lock (gate) return timeOffset; }
        set { lock (gate) timeOffset = value; }
    }

    /// <summary>The time service's clock; a script's is its manual clock, so a seeded script stores the same times.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The UTC time the time service gives now.</summary>
    public DateTime TimeServiceUtcNow => Clock.GetUtcNow().UtcDateTime + TimeOffset;

    /// <summary>How the house ad network behaves (fill, load latency, display failure).</summary>
    public HouseAdSettings Ads { get; }

    /// <summary>The cloud backend's faults (sign-in, database, dependencies).</summary>
    public CloudFaults Cloud { get; }

    /// <summary>Where the user id and the advertising id come from.</summary>
    public GeneratedIds Ids { get; }
}
