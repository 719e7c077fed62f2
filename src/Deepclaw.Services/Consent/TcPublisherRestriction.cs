namespace Deepclaw.Services.Consent;

/// <summary>A publisher's restriction of one purpose for some vendors (type 0 not allowed, 1 consent required, 2 legitimate interest required).</summary>
public sealed record TcPublisherRestriction(int PurposeId, int RestrictionType, IReadOnlyList<int> Vendors);
