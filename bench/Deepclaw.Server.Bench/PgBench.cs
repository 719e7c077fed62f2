using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Deepclaw.Server.Bench;

/// <summary>
/// pgbench on the same cluster and database as the server: its single-row update (one UPDATE of a random
/// account's balance per transaction, prepared, each committed on its own), the ceiling a guarded change
/// through the server is measured against. Latencies come from pgbench's per-transaction log.
/// </summary>
public sealed class PgBench(string connection, string folder, int postmaster)
{
    private const int Scale = 10;

    private const string UpdateScript = """
        \set aid random(1, 100000 * :scale)
        \set delta random(-5000, 5000)
        UPDATE pgbench_accounts SET abalance = abalance + :delta WHERE aid = :aid;
        """;

    public async Task InitAsync()
    {
        await RunAsync("-i", "-q", "-s", Scale.ToString(CultureInfo.InvariantCulture));
        await File.WriteAllTextAsync(Path.Combine(folder, "update.sql"), UpdateScript);
    }

    public async Task<LoadResult> RunAsync(int clients, TimeSpan duration)
    {
        var logs = Directory.CreateDirectory(Path.Combine(folder, $"log-{clients}-{Guid.NewGuid():N}")).FullName;
        var threads = Math.Min(clients, Environment.ProcessorCount);
        // pgbench's backends are gone once it ends, so the processor time is read just before, while they run.
        CpuUse? used = null;
        var usedSeconds = 0.0;
        var output = await RunAsync(async pgbench =>
        {
            var clock = Stopwatch.StartNew();
            var meter = new CpuMeter(postmaster, () => TimeSpan.Zero, () => pgbench.TotalProcessorTime);
            await Task.Delay(duration - TimeSpan.FromMilliseconds(300));
            usedSeconds = clock.Elapsed.TotalSeconds;
            used = meter.Stop(1);
        }, "-n", "-M", "prepared", "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", threads.ToString(CultureInfo.InvariantCulture),
            "-T", ((int)duration.TotalSeconds).ToString(CultureInfo.InvariantCulture), "-f", Path.Combine(folder, "update.sql"),
            "-l", "--log-prefix", Path.Combine(logs, "tx"));
        // Log lines: client transaction latency_us script epoch_s epoch_us.
        var latencies = Directory.EnumerateFiles(logs).SelectMany(File.ReadLines)
            .Select(line => line.Split(' ')[2]).Select(us => long.Parse(us, CultureInfo.InvariantCulture) / 1000.0).ToList();
        Directory.Delete(logs, true);
        var tps = output.Split('\n').FirstOrDefault(line => line.StartsWith("tps = ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("pgbench printed no rate:\n" + output);
        // pgbench's own rate leaves out its connection time; the log's count over the run agrees with it closely.
        var rate = double.Parse(tps.Split(' ')[2], CultureInfo.InvariantCulture);
        var updates = rate * usedSeconds;
        var cpu = used! with { DatabaseUs = used.DatabaseUs / updates, ServerUs = double.NaN, LoadUs = used.LoadUs / updates };
        return LoadResult.From(latencies, duration, cpu) with { PerSecond = rate };
    }

    private Task<string> RunAsync(params string[] arguments) => RunAsync(_ => Task.CompletedTask, arguments);

    /// <summary>Runs pgbench to its end; <paramref name="whileRunning"/> is given the process once it started.</summary>
    private async Task<string> RunAsync(Func<Process, Task> whileRunning, params string[] arguments)
    {
        var database = new NpgsqlConnectionStringBuilder(connection);
        var start = new ProcessStartInfo(Binary()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        start.Environment["PGHOST"] = database.Host;
        start.Environment["PGPORT"] = database.Port.ToString(CultureInfo.InvariantCulture);
        start.Environment["PGUSER"] = database.Username;
        start.Environment["PGPASSWORD"] = database.Password;
        start.Environment["PGDATABASE"] = database.Database;
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await whileRunning(process);
        await process.WaitForExitAsync();
        if (process.ExitCode != 0) throw new InvalidOperationException($"pgbench {string.Join(' ', arguments)} failed: {await error}");
        return await output;
    }

    /// <summary>The newest server's pgbench (the one the cluster's binaries come with), else the one on the path.</summary>
    private static string Binary()
    {
        var installed = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(version => Path.Combine(version, "bin", "pgbench")).Where(File.Exists)
                .OrderBy(path => int.TryParse(Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(path))), out var major) ? major : 0).LastOrDefault()
            : null;
        return installed ?? "pgbench";
    }
}
