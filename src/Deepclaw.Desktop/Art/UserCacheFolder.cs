namespace Deepclaw.Desktop.Art;

/// <summary>Where the system keeps a user's caches: files that can be thrown away and made again.</summary>
public static class UserCacheFolder
{
    public static string Find(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(environment), "Library", "Caches");
        return Xdg(environment);
    }

    /// <summary>The freedesktop rule: an absolute <c>XDG_CACHE_HOME</c>, else <c>~/.cache</c>.</summary>
    public static string Xdg(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return environment("XDG_CACHE_HOME") is { } xdg && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(environment), ".cache");
    }

    private static string Home(Func<string, string?> environment) =>
        environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
