namespace Deepclaw.Services.Ads;

/// <summary>What the network tells about one ad: its unit, format, source and the revenue of its impression (in US dollars).</summary>
public sealed record AdInfo(string AdUnitIdentifier, AdFormat Format, string NetworkName, double Revenue, string? Placement);
