/*
 * Pairs an ad with the real time it appeared, from which the lock and reward countdown are
 * computed.
 */
namespace Deepclaw.Services.Ads;

/// <summary>The ad covering the screen now.</summary>
internal sealed class HouseAdDisplay(AdInfo info, double shownAt)
{
    public AdInfo Info { get; } = info;
    public double ShownAt { get; } = shownAt;
    public string UnitId => Info.AdUnitIdentifier;
    public AdFormat Format => Info.Format;
}
