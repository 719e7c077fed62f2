using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Deepclaw.Server.Bench;
using Deepclaw.Server.Fields;
using Deepclaw.Server.Storage;
using Deepclaw.Server.Tests;

// Guarded changes per second through the game server with 1, 8 and 64 players on loopback, beside pgbench's
// single-row update rate and its rate of the server's own change statement on the same cluster, and through two server processes beside one; printed as
// ratios. The two loads of a comparison alternate in short rounds, so the machine's other work weighs on both.
// Then banks paid by replaying their runs beside revives (the same guarded change without a replay), at 8 and 64
// players; the server process is held to --server-cores cores (the machine is shared).
//   dotnet run -c Release --project bench/Deepclaw.Server.Bench [-- --seconds 3 --rounds 5 --warm-up 3 --players 1,8,64
//       --bank-players 8,64 --banks 320 --server-cores 4 --only-banks]
//   [--server-settings --Telemetry:Metrics=false,--Telemetry:RequestLog=false]  (what the metrics and the request log cost)
// PostgreSQL: the server named by DEEPCLAW_TEST_PG, or else a throwaway cluster of scripts/pg-cluster.
var seconds = TimeSpan.FromSeconds(Number("--seconds", 3));
var rounds = Number("--rounds", 5);
var warmUp = TimeSpan.FromSeconds(Number("--warm-up", 3));
var serverSettings = Option("--server-settings", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
var playerCounts = Option("--players", "1,8,64").Split(',').Select(text => int.Parse(text, CultureInfo.InvariantCulture)).ToList();
var bankPlayerCounts = Option("--bank-players", "8,64").Split(',').Select(text => int.Parse(text, CultureInfo.InvariantCulture)).ToList();
var banksPerRound = Number("--banks", 320);
var onlyBanks = args.Contains("--only-banks");
// The server's replays take a core each: it sees only these many.
Environment.SetEnvironmentVariable("DOTNET_PROCESSOR_COUNT", Number("--server-cores", 4).ToString(CultureInfo.InvariantCulture));

var connection = await PostgresCluster.NewDatabaseAsync();
var reference = FieldJson.Parse(await File.ReadAllTextAsync(Path.Combine(PostgresCluster.RepositoryRoot(), "config", "remote-config.json")));
int postmaster;
await using (var db = Database.Open(connection))
{
    await new ConfigurationStore(db).ImportAsync(reference, CancellationToken.None);
    // The parent of the backend that answers this query is the postmaster, whose children CpuMeter
    // counts as database time; if that parent can't be read it is 0 and database time stays zero.
    await using var backend = db.CreateCommand("SELECT pg_backend_pid()");
    postmaster = CpuMeter.Parent((int)(await backend.ExecuteScalarAsync())!);
}
var defaults = NewPlayerDocument(reference);
var folder = Directory.CreateTempSubdirectory("deepclaw-bench-").FullName;
var pgbench = new PgBench(connection, folder, postmaster);
// Has to finish before the first round, because each timed run reads the update.sql written here.
await pgbench.InitAsync();
var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at start; every process on this machine.");
Console.WriteLine($"{rounds} rounds of {seconds.TotalSeconds} s per load, the loads of a table row alternating; medians over the rounds.");
Console.WriteLine("A change: a revive (RvCount + 1) committed as a transaction of the whole document, judged by the rules, with its request id and ledger row.");
Console.WriteLine();
Console.WriteLine("Ceilings: pgbench's single-row update, and pgbench running the server's own statement of a change (the version-checked document update joined with its ledger row, one transaction) with a player per client.");
Console.WriteLine();
Console.WriteLine("players | server changes/s | p50 ms | p99 ms | CPU µs per change: server, PostgreSQL, load | change statements/s | p50 ms | p99 ms | CPU µs: PostgreSQL, pgbench | single-row updates/s | p50 ms | p99 ms | CPU µs: PostgreSQL, pgbench | server / change statement (lowest, highest) | server / single-row update (lowest, highest)");
Console.WriteLine("---|---|---|---|---|---|---|---|---|---|---|---|---|---|---");
using (var first = await ServerProcess.StartAsync(connection, key, serverSettings))
if (!onlyBanks)
{
    var ceilingMade = false;
    foreach (var players in playerCounts)
    {
        var load = await GuardedChangeLoad.StartAsync([first], postmaster, players, defaults, warmUp);
        if (!ceilingMade)
        {
            // The statement's values are those of a change the server has just stored.
            await pgbench.InitChangeAsync(playerCounts.Max());
            ceilingMade = true;
        }
        var results = new Rounds();
        for (var round = 0; round < rounds; round++)
            results.Add(await pgbench.RunUpdateAsync(players, seconds), await pgbench.RunChangeAsync(players, seconds), await load.RunAsync(seconds));
        var (update, change, server) = (results[0], results[1], results[2]);
        var (overChange, overUpdate) = (results.Ratio(2, 1), results.Ratio(2, 0));
        Console.WriteLine($"{players} | {server.PerSecond:F0} | {server.P50:F2} | {server.P99:F2} | {Use(server.Cpu)} | {Ceiling(change)} | {Ceiling(update)} | {Ratio(overChange)} | {Ratio(overUpdate)}");
    }

    Console.WriteLine();
    Console.WriteLine("players | one process changes/s | two processes changes/s | p50 ms | p99 ms | CPU µs per change: servers, PostgreSQL, load | machine cores busy | two / one (lowest, highest)");
    Console.WriteLine("---|---|---|---|---|---|---|---");
    using var second = await ServerProcess.StartAsync(connection, key, serverSettings);
    foreach (var players in playerCounts.Where(count => count > 1))
    {
        var one = await GuardedChangeLoad.StartAsync([first], postmaster, players, defaults, warmUp);
        var two = await GuardedChangeLoad.StartAsync([first, second], postmaster, players, defaults, warmUp);
        var results = new Rounds();
        for (var round = 0; round < rounds; round++) results.Add(await one.RunAsync(seconds), await two.RunAsync(seconds));
        var (alone, both) = (results[0], results[1]);
        Console.WriteLine($"{players} | {alone.PerSecond:F0} | {both.PerSecond:F0} | {both.P50:F2} | {both.P99:F2} | {Use(both.Cpu)} | {both.Cpu.BusyCores:F1} | {Ratio(results.Ratio(1, 0))}");
    }
}
Console.WriteLine();
Console.WriteLine($"Banks paid by replaying their runs (played headless on the seeds the server issued, HeightLevel 50, SmashLevel 5, no steering) beside as many revives, {banksPerRound} changes a round, {rounds} rounds.");
Console.WriteLine("players | revives/s | p50 ms | p99 ms | server CPU µs per revive | banks/s | p50 ms | p99 ms | server CPU µs per bank | seconds of play, recording bytes per run | banks / revives (lowest, highest)");
Console.WriteLine("---|---|---|---|---|---|---|---|---|---|---");
using (var server = await ServerProcess.StartAsync(connection, key, serverSettings))
await using (var db = Database.Open(connection))
{
    foreach (var players in bankPlayerCounts)
    {
        var each = Math.Max(1, banksPerRound / players);
        var revivers = new List<BenchPlayer>();
        var bankers = new List<BenchPlayer>();
        for (var i = 0; i < players; i++)
        {
            revivers.Add(await BenchPlayer.JoinAsync(server.Http, defaults));
            bankers.Add(await BenchPlayer.JoinAsync(server.Http, defaults));
        }
        var results = new Rounds();
        var played = new List<(double Seconds, double Bytes)>();
        // A first round warms both paths up (the replay's code is compiled on its first runs) and is not counted.
        for (var round = -1; round < rounds; round++)
        {
            var prepared = await BankRuns.PrepareAsync(bankers, each, db);
            var revived = await FixedLoad.RunAsync(revivers, each, player => player.ReviveAsync(), () => server.ProcessorTime, postmaster);
            var banked = await FixedLoad.RunAsync(bankers, each, player => player.BankAsync(), () => server.ProcessorTime, postmaster);
            if (round < 0) continue;
            played.Add(prepared);
            results.Add(revived, banked);
        }
        var (revives, banks, ratio) = (results[0], results[1], results.Ratio(1, 0));
        Console.WriteLine($"{players} | {revives.PerSecond:F0} | {revives.P50:F2} | {revives.P99:F2} | {revives.Cpu.ServerUs:F0} | {banks.PerSecond:F0} | {banks.P50:F2} | {banks.P99:F2} | {banks.Cpu.ServerUs:F0} | {played.Average(run => run.Seconds):F1}, {played.Average(run => run.Bytes):F0} | {ratio.Median:F3} ({ratio.Lowest:F3}, {ratio.Highest:F3})");
    }
}
Directory.Delete(folder, true);
return 0;

string Option(string name, string fallback)
{
    // A name given last, with no value after it, yields the fallback.
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}

int Number(string name, int fallback) => int.Parse(Option(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

// Server first, then PostgreSQL, then load, to match the table headers; CpuUse itself holds the
// database first.
static string Use(CpuUse cpu) => $"{cpu.ServerUs:F0}, {cpu.DatabaseUs:F0}, {cpu.LoadUs:F0}";

static string Ceiling(LoadResult ceiling) => $"{ceiling.PerSecond:F0} | {ceiling.P50:F2} | {ceiling.P99:F2} | {ceiling.Cpu.DatabaseUs:F0}, {ceiling.Cpu.LoadUs:F0}";

static string Ratio((double Median, double Lowest, double Highest) ratio) => $"{ratio.Median:F2} ({ratio.Lowest:F2}, {ratio.Highest:F2})";

// A new player's document as the game writes it at its first start: the configuration's defaults.
static JsonObject NewPlayerDocument(OrderedDictionary<string, object?> configuration)
{
    var document = new JsonObject();
    // The clone is needed because a JsonNode can have only one parent, and the parsed one already
    // belongs to its temporary object.
    foreach (var key in new[] { "TotalCurrency", "HeightLevel", "SmashLevel", "RvCount", "GuardianDetected", "ClickId", "AdvertisementId", "AdNetwork", "LastGiftTime", "Event" })
        document[key] = JsonNode.Parse(FieldJson.Serialize([KeyValuePair.Create(key, configuration[key])]))![key]!.DeepClone();
    // One false per configured event: three events give [false, false, false].
    document["IsEventOnce"] = new JsonArray(((List<object?>)configuration["Event"]!).Select(_ => (JsonNode?)false).ToArray());
    document["CurrentUserVersion"] = 1;
    return document;
}
