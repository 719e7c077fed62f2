using System.Diagnostics;

namespace Deepclaw.Desktop.Tests.Hosting;

/// <summary>The game's executable in a process of its own, its art kept under <c>cache</c> (the freedesktop cache variable), not in the user's cache.</summary>
internal static class GameExecutable
{
    public static (int Status, string Output) Run(IEnumerable<string> args, string cache, int timeoutMilliseconds = 180_000, string? display = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["XDG_CACHE_HOME"] = cache;
        if (display != null) start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Deepclaw.Desktop.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(timeoutMilliseconds)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }
}
