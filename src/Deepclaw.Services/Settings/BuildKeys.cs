using System.Reflection;

namespace Deepclaw.Services.Settings;

/// <summary>
/// The service keys fixed when the game is built (MSBuild properties DeepclawSdkKey, DeepclawAttributionApiKey,
/// DeepclawConsentPublisherCode, DeepclawScrambleKey, carried as assembly metadata). Error messages name
/// the setting, never its value.
/// </summary>
public static class BuildKeys
{
    public static string SdkKey { get; } = Read("Deepclaw.SdkKey", ServiceKeyFormats.IsSdkKey, "86 letters, digits, '-' or '_'");

    public static string AttributionApiKey { get; } = Read("Deepclaw.AttributionApiKey", ServiceKeyFormats.IsAttributionApiKey, "32 upper-case letters or digits");

    public static string ConsentPublisherCode { get; } = Read("Deepclaw.ConsentPublisherCode", ServiceKeyFormats.IsConsentPublisherCode, "15 letters or digits");

    public static string ScrambleKey { get; } = Read("Deepclaw.ScrambleKey", ServiceKeyFormats.IsScrambleKey, "26 printable ASCII characters");

    private static string Read(string name, Func<string, bool> isValid, string shape)
    {
        var value = typeof(BuildKeys).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == name)?.Value
            ?? throw new InvalidOperationException($"The build setting {name} is missing from this build.");
        return isValid(value) ? value : throw new InvalidOperationException($"The build setting {name} must be {shape}.");
    }
}
