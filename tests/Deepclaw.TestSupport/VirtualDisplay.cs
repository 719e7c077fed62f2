using System.Diagnostics;
using System.Runtime.InteropServices;
using Deepclaw.Desktop.Window;
using Deepclaw.TestSupport;

namespace Deepclaw.TestSupport;

/// <summary>
/// An X virtual frame buffer (Xvfb) for the window's smoke tests and benchmarks on machines without a
/// display: started on a free display number, made this process's DISPLAY, stopped when disposed.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process process;

    private VirtualDisplay(Process process, string name)
    {
        this.process = process;
        Name = name;
    }

    /// <summary>The display, as in DISPLAY (":99").</summary>
    public string Name { get; }

    /// <summary>Null when this process already has a display; otherwise a started virtual one.</summary>
    public static VirtualDisplay? StartIfNeeded()
    {
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) == null) return null;
        for (var number = 90; number < 400; number++)
        {
            if (InUse(number)) continue;
            var start = new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            Process process;
            try
            {
                process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new MissingPackageException("Xvfb", "xvfb");
            }
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            for (var wait = 0; wait < 100 && !File.Exists(socket) && !process.HasExited; wait++) Thread.Sleep(100);
            if (process.HasExited || !File.Exists(socket))
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
                continue;
            }
            var name = $":{number}";
            Environment.SetEnvironmentVariable("DISPLAY", name);
            // The window library reads the C environment, which .NET's own copy does not reach.
            _ = SetEnv("DISPLAY", name, 1);
            return new VirtualDisplay(process, name);
        }
        throw new InvalidOperationException("No free display number for Xvfb.");
    }

    /// <summary>A display number is taken while the server named in its lock file lives (a dead one's lock is stale).</summary>
    private static bool InUse(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{number}");
        try
        {
            // Signal 0 only asks whether the process exists; "not permitted" means it does.
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() == NotPermitted;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // Asked politely, the server removes its lock file and socket on the way out.
                _ = Kill(process.Id, Terminate);
                if (!process.WaitForExit(5000)) process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    private const int Terminate = 15;
    private const int NotPermitted = 1;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
