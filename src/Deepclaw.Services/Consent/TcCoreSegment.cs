namespace Deepclaw.Services.Consent;

/// <summary>
/// The fields of a TCF v2 TC string: its core segment and the disclosed vendors segment. Id lists are
/// ascending; times are whole deciseconds, UTC.
/// </summary>
public sealed record TcCoreSegment
{
    public int Version { get; init; } = 2;
    public DateTime Created { get; init; }
    public DateTime LastUpdated { get; init; }
    public int CmpId { get; init; }
    public int CmpVersion { get; init; }
    public int ConsentScreen { get; init; }
    public string ConsentLanguage { get; init; } = "EN";
    public int VendorListVersion { get; init; }

    /// <summary>4 for TCF v2.2.</summary>
    public int TcfPolicyVersion { get; init; } = 4;

    public bool IsServiceSpecific { get; init; }
    public bool UseNonStandardTexts { get; init; }
    public IReadOnlyList<int> SpecialFeatureOptIns { get; init; } = [];
    public IReadOnlyList<int> PurposesConsent { get; init; } = [];
    public IReadOnlyList<int> PurposesLegitimateInterest { get; init; } = [];
    public bool PurposeOneTreatment { get; init; }
    public string PublisherCountryCode { get; init; } = "AA";
    public IReadOnlyList<int> VendorConsents { get; init; } = [];
    public IReadOnlyList<int> VendorLegitimateInterests { get; init; } = [];
    public IReadOnlyList<TcPublisherRestriction> PublisherRestrictions { get; init; } = [];

    /// <summary>The vendors the consent dialog disclosed; null when the string has no such segment.</summary>
    public IReadOnlyList<int>? DisclosedVendors { get; init; }
}
