namespace Deepclaw.Services.Ads;

/// <summary>What the service reports when it is initialised.</summary>
public sealed record SdkConfiguration(string UserId, string CountryCode);
