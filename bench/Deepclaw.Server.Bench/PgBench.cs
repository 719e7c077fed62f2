using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Deepclaw.Server.Bench;

/// <summary>
/// pgbench on the same cluster and database as the server, the ceilings a guarded change through the server is
/// measured against: its single-row update (one UPDATE of a random account's balance per transaction, prepared,
/// each committed on its own), and the statement the server commits a change with (the document's update on
/// the version the client last saw and on the configuration's, joined with the ledger row's insert), each
/// client on a player of its own as the server's players are. Latencies come from pgbench's per-transaction log.
/// </summary>
public sealed class PgBench(string connection, string folder, int postmaster)
{
    private const int Scale = 10;
    private const string UpdateFile = "update.sql";
    private const string ChangeFile = "change.sql";
    private const string PlayerPrefix = "00000000-0000-4000-8000-";

    private const string UpdateScript = """
        \set aid random(1, 100000 * :scale)
        \set delta random(-5000, 5000)
        UPDATE pgbench_accounts SET abalance = abalance + :delta WHERE aid = :aid;
        """;

    private const string Sample = """
        SELECT d.fields::text, l.status, l.body, l.rule, l.before::text, l.after::text, (SELECT version FROM configuration WHERE id = 1)
        FROM ledger l JOIN documents d USING (player_id) WHERE l.accepted AND l.before IS NOT NULL LIMIT 1
        """;

    public async Task InitAsync()
    {
        await RunAsync("-i", "-q", "-s", Scale.ToString(CultureInfo.InvariantCulture));
        await File.WriteAllTextAsync(Path.Combine(folder, UpdateFile), UpdateScript);
    }

    /// <summary>
    /// Writes the change statement's script with the values of a change the server has stored (its document,
    /// ledger row and configuration version: the same bytes to write) and makes a player with that document
    /// for each of up to <paramref name="clients"/> clients.
    /// </summary>
    public async Task InitChangeAsync(int clients)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        string fields, body, rule, before, after;
        int status;
        long configuration;
        await using (var sample = db.CreateCommand(Sample))
        await using (var row = await sample.ExecuteReaderAsync())
        {
            if (!await row.ReadAsync()) throw new InvalidOperationException("The server stored no change to copy.");
            (fields, status, body, rule) = (row.GetString(0), row.GetInt32(1), row.GetString(2), row.GetString(3));
            (before, after, configuration) = (row.GetString(4), row.GetString(5), row.GetInt64(6));
        }
        var id = $"('{PlayerPrefix}' || lpad(n::text, 12, '0'))::uuid";
        foreach (var sql in new[]
        {
            $"INSERT INTO players (id) SELECT {id} FROM generate_series(0, $1 - 1) n ON CONFLICT DO NOTHING",
            $"INSERT INTO documents (player_id, version, fields) SELECT {id}, 1, {Literal(fields)}::json FROM generate_series(0, $1 - 1) n ON CONFLICT DO NOTHING",
        })
        {
            await using var insert = db.CreateCommand(sql);
            insert.Parameters.Add(new NpgsqlParameter { Value = clients });
            await insert.ExecuteNonQueryAsync();
        }
        // Each client carries its player's version from one change to the next (-D v=1 starts it, \gset keeps it).
        var player = $"('{PlayerPrefix}' || lpad(:client_id::text, 12, '0'))::uuid";
        var statement = $"WITH doc AS (UPDATE documents SET version = version + 1, fields = {Quoted(fields)}::json, last_run_at = NULL, "
            + $"last_run_coins = 0, run_tripled = false, runs_since_popup = 0, run_clock = NULL WHERE player_id = {player} AND version = :v "
            + $"AND coalesce((SELECT version FROM configuration WHERE id = 1), 0) = {configuration} RETURNING version), "
            + "led AS (INSERT INTO ledger (player_id, request_id, status, body, rule, accepted, before, after, reason) "
            + $"SELECT {player}, lpad(to_hex(:r::bigint), 32, '0'), {status}, {Quoted(body)}, {Quoted(rule)}, true, {Quoted(before)}::jsonb, {Quoted(after)}::jsonb, NULL FROM doc) "
            + "SELECT version AS v FROM doc \\gset";
        await File.WriteAllTextAsync(Path.Combine(folder, ChangeFile), "\\set r random(1, 9223372036854775807)\n" + statement + "\n");
    }

    /// <summary>The single-row update's rate with as many clients.</summary>
    public Task<LoadResult> RunUpdateAsync(int clients, TimeSpan duration) => RunAsync(clients, duration, UpdateFile);

    /// <summary>The change statement's rate with as many clients, each on its own player from version 1.</summary>
    public async Task<LoadResult> RunChangeAsync(int clients, TimeSpan duration)
    {
        await using (var db = NpgsqlDataSource.Create(connection))
        await using (var reset = db.CreateCommand($"UPDATE documents SET version = 1 WHERE player_id::text LIKE '{PlayerPrefix}%'"))
            await reset.ExecuteNonQueryAsync();
        return await RunAsync(clients, duration, ChangeFile, "-D", "v=1");
    }

    private static string Literal(string text) => "'" + text.Replace("'", "''", StringComparison.Ordinal) + "'";

    /// <summary>
    /// A text for pgbench's script: pgbench takes every colon before a name as a variable, inside quotes too, so
    /// the colons are written as another character and put back by the statement (a constant, folded once).
    /// </summary>
    private static string Quoted(string text) => $"translate({Literal(text.Replace(':', '\u0001'))}, chr(1), chr(58))";

    private async Task<LoadResult> RunAsync(int clients, TimeSpan duration, string script, params string[] more)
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
        }, ["-n", "-M", "prepared", "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", threads.ToString(CultureInfo.InvariantCulture),
            "-T", ((int)duration.TotalSeconds).ToString(CultureInfo.InvariantCulture), "-f", Path.Combine(folder, script),
            "-l", "--log-prefix", Path.Combine(logs, "tx"), .. more]);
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
