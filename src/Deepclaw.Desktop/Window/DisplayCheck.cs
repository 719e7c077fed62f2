namespace Deepclaw.Desktop.Window;

/// <summary>Tells, before any native window code runs, whether this machine has a display to open the window on.</summary>
public static class DisplayCheck
{
    public const string HowToRun =
        "run it under a virtual display (xvfb-run -a dotnet run --project src/Deepclaw.Desktop) or without a window (dotnet run --project src/Deepclaw.Desktop -- --headless --script FILE)";

    /// <summary>Null when a window can be tried; otherwise the one line that says why not and how to run instead.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "Deepclaw needs a display for its window and this machine has none (DISPLAY and WAYLAND_DISPLAY are not set); " + HowToRun + ".";
    }
}
