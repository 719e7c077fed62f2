using System.Reflection;

namespace Deepclaw.Services.Settings;

/// <summary>
/// The service keys fixed when the game is built (MSBuild properties DeepclawSdkKey, DeepclawAttributionApiKey,
/// DeepclawConsentPublisherCode, DeepclawScrambleKey, carried as assembly metadata).
/// </summary>
public static class BuildKeys
{
    public static string SdkKey { get; } = Read("Deepclaw.SdkKey");

    public static string AttributionApiKey { get; } = Read("Deepclaw.AttributionApiKey");

    public static string ConsentPublisherCode { get; } = Read("Deepclaw.ConsentPublisherCode");

    public static string ScrambleKey { get; } = Read("Deepclaw.ScrambleKey");

    private static string Read(string name) =>
        typeof(BuildKeys).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == name)?.Value
        ?? throw new InvalidOperationException($"The build setting {name} is missing from this build.");
}
