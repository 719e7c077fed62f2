namespace Deepclaw.Engine.Diagnostics;

/// <summary>
/// Whether this is a development build (MSBuild property DeepclawDevelopment=true): only such a build keeps
/// the log on, runs the maintenance tools, lets a script call the game's operations and takes the fault switches.
/// </summary>
public static class DevelopmentBuild
{
#if DEEPCLAW_DEVELOPMENT
    public static bool IsOn => true;
#else
    public static bool IsOn => false;
#endif

    /// <summary>The one line a normal build answers a development-only request with.</summary>
    public static string Refusal(string what) => $"{what} exists only in a development build (built with -p:DeepclawDevelopment=true); this build refuses it.";
}
