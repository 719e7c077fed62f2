namespace Deepclaw.Services.Settings;

/// <summary>The shapes the services accept for their keys; a build with a key of another shape is refused at start.</summary>
public static class ServiceKeyFormats
{
    public static bool IsSdkKey(string key) => key.Length == 86 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static bool IsAttributionApiKey(string key) => key.Length == 32 && key.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c));

    public static bool IsConsentPublisherCode(string key) => key.Length == 15 && key.All(char.IsAsciiLetterOrDigit);

    public static bool IsScrambleKey(string key) => key.Length == 26 && key.All(c => c is >= ' ' and <= '~');
}
