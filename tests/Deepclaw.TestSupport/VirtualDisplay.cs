using System.Diagnostics;
using System.Runtime.InteropServices;
using Deepclaw.Desktop.Window;
namespace Deepclaw.TestSupport;

/// <summary>
/// An X virtual frame buffer (Xvfb) for the window's smoke tests and benchmarks on machines without a
/// display: started on a display number it finds free, made this process's DISPLAY, stopped when disposed.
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
        var started = Start([]);
        Environment.SetEnvironmentVariable("DISPLAY", started.Name);
        // The window library reads the C environment, which .NET's own copy does not reach.
        _ = SetEnv("DISPLAY", started.Name, 1);
        return started;
    }

    /// <summary>A server of its own with the extra server <paramref name="options"/> (as "-extension GLX"), for a child process's DISPLAY.</summary>
    public static VirtualDisplay Start(IEnumerable<string> options)
    {
        // The server finds a free display number itself and writes it on its standard output once it takes
        // clients. Picking a number here instead let two test runs starting at once share one server, and the
        // second run's window died with the first run's server.
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. options])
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
        var errors = process.StandardError.ReadToEndAsync();
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartTimeout) || !int.TryParse(number.Result, out var display))
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            var said = errors.Result.Trim();
            process.Dispose();
            throw new InvalidOperationException("Xvfb did not start: " + (said.Length > 0 ? said : "it named no display."));
        }
        // Whatever else it writes is read, so that it never waits on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        return new VirtualDisplay(process, $":{display}");
    }

    /// <summary>How long a server that neither starts nor fails is waited for.</summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromMinutes(1);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // Asked politely, the server removes its socket on the way out.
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

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
