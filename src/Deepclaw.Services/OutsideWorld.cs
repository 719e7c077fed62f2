using System.Globalization;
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

    /// <summary>How far the time service's clock may be moved either way: far enough for any timed gift, near enough that every clock time stays a date.</summary>
    public static readonly TimeSpan MaxTimeOffset = TimeSpan.FromDays(36525);

    private static readonly OutsideSwitch[] OwnSwitches =
    [
        new("network", "down|up", static (services, value) => OutsideSwitch.OnOff(value, "down", "up", down => services.Outside.NetworkDown = down)),
        new("timeservice", "down|error|up", static (services, value) =>
            {
                TimeServiceMode? mode = value switch { "down" => TimeServiceMode.Down, "error" => TimeServiceMode.Error, "up" => TimeServiceMode.Up, _ => null };
                if (mode is not { } known) return false;
                services.Outside.TimeService = known;
                return true;
            }),
        new("time", "+S|-S", static (services, value) =>
            {
                if (services.HttpHosts == null) throw new SwitchRefusedException("time +S|-S: the time service is the game server's; its clock is not the game's to shift");
                if (value[0] is not ('+' or '-')) throw new SwitchRefusedException("usage: time +S|-S (a signed number of seconds)");
                var offset = services.Outside.TimeOffset.TotalSeconds + OutsideSwitch.Number(value);
                if (!(Math.Abs(offset) <= MaxTimeOffset.TotalSeconds))
                    throw new SwitchRefusedException(string.Create(CultureInfo.InvariantCulture, $"time {value}: the clock may be moved at most {MaxTimeOffset.TotalSeconds} seconds (100 years) either way"));
                services.Outside.TimeOffset = TimeSpan.FromSeconds(offset);
                return true;
            },
            SwitchSetting.Of("TimeOffsetSeconds", "--time-offset", "DEEPCLAW_TIME_OFFSET", TimeOffsetSetting, static (world, seconds) => world.TimeOffset = TimeSpan.FromSeconds(seconds))),
    ];

    /// <summary>Every switch of the outside world, in the order the script's usage lines name them.</summary>
    public static readonly IReadOnlyList<OutsideSwitch> Switches = [.. OwnSwitches, .. HouseAdSettings.Switches, .. CloudFaults.Switches];

    /// <param name="settings">Start values of the switches (defaults when null).</param>
    /// <param name="clock">The time service's clock (the system's when null).</param>
    /// <param name="idSeed">Seeds the generated ids (random ids when null).</param>
    public OutsideWorld(ServiceSettings? settings = null, TimeProvider? clock = null, int? idSeed = null)
    {
        settings ??= new ServiceSettings();
        Clock = clock ?? TimeProvider.System;
        Ads = new HouseAdSettings();
        Cloud = new CloudFaults();
        Ids = new GeneratedIds(idSeed, settings.DataFolder);
        foreach (var declared in Switches)
            if (declared.Setting is { } setting && settings.Switches.TryGetValue(setting.Key, out var text))
                setting.Parse(text)(this);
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

    private static double TimeOffsetSetting(string value) => SettingValues.Number(value) is var seconds && Math.Abs(seconds) <= MaxTimeOffset.TotalSeconds
        ? seconds
        : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"the clock may be moved at most {MaxTimeOffset.TotalSeconds} seconds (100 years) either way."));
}
