using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Deepclaw.Server.Bench;
using Deepclaw.Server.Fields;
using Deepclaw.Server.Storage;
using Deepclaw.Server.Tests;

// Guarded changes per second through the game server (1, 8 and 64 players on loopback, one server process,
// then two), each beside pgbench's single-row update rate on the same cluster, printed as ratios.
//   dotnet run -c Release --project bench/Deepclaw.Server.Bench [-- --seconds 10 --warm-up 3 --players 1,8,64]
// PostgreSQL: the server named by DEEPCLAW_TEST_PG, or a throwaway cluster of scripts/pg-cluster.
var seconds = Option(args, "--seconds", "10");
var warmUp = TimeSpan.FromSeconds(int.Parse(Option(args, "--warm-up", "3"), CultureInfo.InvariantCulture));
var duration = TimeSpan.FromSeconds(int.Parse(seconds, CultureInfo.InvariantCulture));
var playerCounts = Option(args, "--players", "1,8,64").Split(',').Select(text => int.Parse(text, CultureInfo.InvariantCulture)).ToList();

var connection = await PostgresCluster.NewDatabaseAsync();
var reference = FieldJson.Parse(await File.ReadAllTextAsync(Path.Combine(PostgresCluster.RepositoryRoot(), "config", "remote-config.json")));
await using (var db = Database.Open(connection)) await new ConfigurationStore(db).ImportAsync(reference, CancellationToken.None);
var defaults = NewPlayerDocument(reference);
int postmaster;
await using (var db = Database.Open(connection))
await using (var backend = db.CreateCommand("SELECT pg_backend_pid()"))
    postmaster = CpuMeter.Parent((int)(await backend.ExecuteScalarAsync())!);
var folder = Directory.CreateTempSubdirectory("deepclaw-bench-").FullName;
var pgbench = new PgBench(connection, folder, postmaster);
await pgbench.InitAsync();
var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

Console.WriteLine($"{Environment.ProcessorCount} cores; {duration.TotalSeconds} s per run after {warmUp.TotalSeconds} s of warm-up; every process on this machine.");
Console.WriteLine();
Console.WriteLine("players | server changes/s | p50 ms | p99 ms | cores busy | CPU µs per change: server, PostgreSQL, load | pgbench updates/s | p50 ms | p99 ms | cores busy | server / pgbench");
Console.WriteLine("---|---|---|---|---|---|---|---|---|---|---");
var single = new Dictionary<int, LoadResult>();
using (var first = await ServerProcess.StartAsync(connection, key))
{
    foreach (var players in playerCounts)
    {
        var server = await GuardedChangeLoad.RunAsync([first], postmaster, players, defaults, warmUp, duration);
        var ceiling = await pgbench.RunAsync(players, duration);
        single[players] = server;
        Console.WriteLine($"{players} | {server.PerSecond:F0} | {server.P50:F2} | {server.P99:F2} | {server.Cpu.BusyCores:F1} | {Use(server.Cpu)} | {ceiling.PerSecond:F0} | {ceiling.P50:F2} | {ceiling.P99:F2} | {ceiling.Cpu.BusyCores:F1} | {server.PerSecond / ceiling.PerSecond:F2}");
    }

    Console.WriteLine();
    Console.WriteLine("players | one process changes/s | two processes changes/s | p50 ms | p99 ms | cores busy | CPU µs per change: servers, PostgreSQL, load | two / one");
    Console.WriteLine("---|---|---|---|---|---|---|---");
    using var second = await ServerProcess.StartAsync(connection, key);
    foreach (var players in playerCounts.Where(count => count > 1))
    {
        var both = await GuardedChangeLoad.RunAsync([first, second], postmaster, players, defaults, warmUp, duration);
        Console.WriteLine($"{players} | {single[players].PerSecond:F0} | {both.PerSecond:F0} | {both.P50:F2} | {both.P99:F2} | {both.Cpu.BusyCores:F1} | {Use(both.Cpu)} | {both.PerSecond / single[players].PerSecond:F2}");
    }
}
Directory.Delete(folder, true);
return 0;

static string Use(CpuUse cpu) => $"{cpu.ServerUs:F0}, {cpu.DatabaseUs:F0}, {cpu.LoadUs:F0}";

static string Option(string[] args, string name, string fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}

// A new player's document as the game writes it at its first start: the configuration's defaults.
static JsonObject NewPlayerDocument(OrderedDictionary<string, object?> configuration)
{
    var document = new JsonObject();
    foreach (var key in new[] { "TotalCurrency", "HeightLevel", "SmashLevel", "RvCount", "GuardianDetected", "ClickId", "AdvertisementId", "AdNetwork", "LastGiftTime", "Event" })
        document[key] = JsonNode.Parse(FieldJson.Serialize([KeyValuePair.Create(key, configuration[key])]))![key]!.DeepClone();
    document["IsEventOnce"] = new JsonArray(((List<object?>)configuration["Event"]!).Select(_ => (JsonNode?)false).ToArray());
    document["CurrentUserVersion"] = 1;
    return document;
}
