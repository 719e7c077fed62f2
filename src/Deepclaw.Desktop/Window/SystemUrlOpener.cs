using System.Diagnostics;
using System.ComponentModel;

namespace Deepclaw.Desktop.Window;

/// <summary>Opens a web address with the system's opener (the browser); a machine without one only logs it.</summary>
public static class SystemUrlOpener
{
    public static void Open(string url, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        try
        {
            using var process = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
                ? Process.Start(new ProcessStartInfo("xdg-open", [url]) { UseShellExecute = false })
                : Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            report($"Could not open {url}: {e.Message}");
        }
    }
}
