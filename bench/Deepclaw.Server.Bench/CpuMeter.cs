using System.Diagnostics;
using System.Globalization;

namespace Deepclaw.Server.Bench;

/// <summary>
/// Where processor time went over an interval: the machine's busy cores (from /proc/stat), the cluster's
/// PostgreSQL processes', the server processes' and this process's own (the load). Everything runs on one
/// machine, so this says whether a run was limited by work (and whose) or by waiting.
/// </summary>
public sealed class CpuMeter
{
    private readonly int postmaster;
    private readonly Func<TimeSpan> servers;
    private readonly (long Busy, long Total) machine = Machine();
    private readonly TimeSpan database;
    private readonly TimeSpan server;
    private readonly Func<TimeSpan> loads;
    private readonly TimeSpan load;

    /// <param name="postmaster">The cluster's main process: its children are the backends and helpers.</param>
    /// <param name="servers">The server processes' processor time so far.</param>
    /// <param name="loads">The load's processor time so far; this process's unless given.</param>
    public CpuMeter(int postmaster, Func<TimeSpan> servers, Func<TimeSpan>? loads = null)
    {
        this.postmaster = postmaster;
        this.servers = servers;
        this.loads = loads ?? (() => Process.GetCurrentProcess().TotalProcessorTime);
        database = Database();
        server = servers();
        load = this.loads();
    }

    /// <summary>The parent of a process (the postmaster of a backend), or 0.</summary>
    public static int Parent(int pid) => Stat(pid) is { } fields ? int.Parse(fields[1], CultureInfo.InvariantCulture) : 0;

    public CpuUse Stop(long operations)
    {
        var end = Machine();
        var total = end.Total - machine.Total;
        var cores = total <= 0 ? double.NaN : (double)(end.Busy - machine.Busy) / total * Environment.ProcessorCount;
        double PerOperation(TimeSpan used) => operations == 0 ? double.NaN : used.TotalMicroseconds / operations;
        return new CpuUse(cores, PerOperation(Database() - database), PerOperation(servers() - server),
            PerOperation(loads() - load));
    }

    private static (long Busy, long Total) Machine()
    {
        if (!File.Exists("/proc/stat")) return (0, 0);
        // "cpu  user nice system idle iowait irq softirq steal ...": idle and iowait are the idle ones.
        var columns = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .Take(8).Select(text => long.Parse(text, CultureInfo.InvariantCulture)).ToArray();
        var total = columns.Sum();
        return (total - columns[3] - columns[4], total);
    }

    /// <summary>
    /// User and system time of the cluster's client backends (they stay open in the pools); the vacuum and
    /// the writers in the background are left out, since they also clean up after pgbench's runs.
    /// </summary>
    private TimeSpan Database()
    {
        if (postmaster <= 0 || !Directory.Exists("/proc")) return TimeSpan.Zero;
        long ticks = 0;
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var pid) || Stat(pid) is not { } fields) continue;
            if (fields[1] != postmaster.ToString(CultureInfo.InvariantCulture) || !IsClientBackend(pid)) continue;
            ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    /// <summary>A backend's title names its client's address: "postgres: user database 127.0.0.1(port) state".</summary>
    private static bool IsClientBackend(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline").Contains('(', StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The fields of /proc/PID/stat after "pid (comm) ": state, parent, ... (utime and stime at 11 and 12).</summary>
    private static string[]? Stat(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var close = stat.LastIndexOf(')');
            return close < 0 ? null : stat[(close + 2)..].Split(' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
