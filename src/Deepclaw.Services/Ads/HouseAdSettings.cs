using Deepclaw.Services.Settings;

namespace Deepclaw.Services.Ads;

/// <summary>How the house ad network behaves; changed live by settings and driver commands.</summary>
public sealed class HouseAdSettings
{
    /// <summary>The script's <c>ads fill|showfail|latency</c> and their start-up settings.</summary>
    public static readonly IReadOnlyList<OutsideSwitch> Switches =
    [
        new("ads fill", "on|off", static (services, value) => OutsideSwitch.OnOff(value, "on", "off", on => services.Outside.Ads.Fill = on),
            SwitchSetting.Of("AdFill", "--ad-fill", "DEEPCLAW_AD_FILL", SettingValues.Switch, static (world, on) => world.Ads.Fill = on)),
        new("ads showfail", "on|off", static (services, value) => OutsideSwitch.OnOff(value, "on", "off", on => services.Outside.Ads.ShowFail = on),
            SwitchSetting.Of("AdShowFail", "--ad-showfail", "DEEPCLAW_AD_SHOWFAIL", SettingValues.Switch, static (world, on) => world.Ads.ShowFail = on)),
        new("ads latency", "S", static (services, value) =>
            {
                var seconds = OutsideSwitch.Number(value);
                if (seconds < 0) throw new SwitchRefusedException($"'{value}' is not a duration");
                services.Outside.Ads.LoadLatency = seconds;
                return true;
            },
            SwitchSetting.Of("AdLatencySeconds", "--ad-latency", "DEEPCLAW_AD_LATENCY", SettingValues.Seconds, static (world, seconds) => world.Ads.LoadLatency = seconds)),
    ];

    private double loadLatency = 0.5;

    /// <summary>Loads succeed (true) or report no fill (false).</summary>
    public bool Fill { get; set; } = true;

    /// <summary>Seconds of real time a load takes.</summary>
    public double LoadLatency
    {
        get => loadLatency;
        set => loadLatency = double.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The load latency is a number of seconds, zero or more.");
    }

    /// <summary>Every show reports a display failure.</summary>
    public bool ShowFail { get; set; }
}
