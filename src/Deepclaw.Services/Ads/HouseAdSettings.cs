namespace Deepclaw.Services.Ads;

/// <summary>How the house ad network behaves; changed live by settings and driver commands.</summary>
public sealed class HouseAdSettings
{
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

    private double loadLatency = 1.0;
}
