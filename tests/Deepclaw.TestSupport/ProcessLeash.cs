using System.Collections.Concurrent;
using System.Diagnostics;

namespace Deepclaw.TestSupport;

/// <summary>
/// Starts the tests' helper processes so that none outlives the test host, however it ends: its owner kills a
/// helper it disposes; one a failed test left behind is killed with its tree when the host exits; and when the
/// host itself is killed (a run's time-out does that) the system ends them through the parent-death signal.
/// </summary>
public static class ProcessLeash
{
    private const string Setpriv = "/usr/bin/setpriv";

    private static readonly ConcurrentDictionary<Process, byte> Running = new();
    private static readonly BlockingCollection<(ProcessStartInfo Start, TaskCompletionSource<Process> Started)> Requests = new();

    static ProcessLeash()
    {
        // The parent-death signal follows the thread that started the process, not the process: a pool thread
        // that retires would take its servers with it. One thread that lives as long as the host starts them all.
        new Thread(StartRequested) { IsBackground = true, Name = "process leash" }.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
    }

    /// <summary>Starts <paramref name="start"/> (its program and ArgumentList) on the leash.</summary>
    public static Process Start(ProcessStartInfo start)
    {
        if (!File.Exists(Setpriv)) throw new MissingPackageException("setpriv", "util-linux");
        var arguments = new List<string> { "--pdeathsig", "KILL", start.FileName };
        arguments.AddRange(start.ArgumentList);
        start.FileName = Setpriv;
        start.ArgumentList.Clear();
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var started = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        Requests.Add((start, started));
        return started.Task.GetAwaiter().GetResult();
    }

    private static void StartRequested()
    {
        foreach (var (start, started) in Requests.GetConsumingEnumerable())
        {
            try
            {
                var process = Process.Start(start)!;
                Running[process] = 0;
                process.Exited += (_, _) => Running.TryRemove(process, out _);
                process.EnableRaisingEvents = true;
                started.SetResult(process);
            }
            catch (Exception e)
            {
                started.SetException(e);
            }
        }
    }

    private static void KillAll()
    {
        foreach (var process in Running.Keys)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Ended or disposed meanwhile.
            }
        }
    }
}
