namespace Deepclaw.Services.Ads;

/// <summary>Units of different formats may share an id, so a unit is known by both.</summary>
internal readonly record struct AdUnitKey(AdFormat Format, string Id);
