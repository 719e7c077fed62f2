using Deepclaw.Engine.Rendering;

namespace Deepclaw.Services.Ads;

/// <summary>One banner unit of the house network.</summary>
internal sealed class HouseBanner(string unitId, BannerPosition position)
{
    public string UnitId { get; } = unitId;
    public BannerPosition Position { get; } = position;
    public Color Background { get; set; } = Color.Black;
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
    public bool Shown { get; set; }

    /// <summary>Whether the banner has a creative to show now.</summary>
    public bool Loaded { get; set; }

    /// <summary>The current creative's impression has been reported (once per load).</summary>
    public bool ImpressionReported { get; set; }

    public bool Adaptive => Extras.TryGetValue("adaptive_banner", out var value) && value == "true";
}
