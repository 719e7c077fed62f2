using System.Diagnostics;
using System.Text.Json.Nodes;
using Deepclaw.Server.Tests;

namespace Deepclaw.Server.Bench;

/// <summary>
/// Players, each revive after revive with no pause, spread evenly over one or more server processes: a
/// warm-up that is not counted, then a timed run whose finished changes are counted.
/// </summary>
public static class GuardedChangeLoad
{
    public static async Task<LoadResult> RunAsync(IReadOnlyList<ServerProcess> servers, int postmaster, int players, JsonObject defaults, TimeSpan warmUp, TimeSpan duration)
    {
        var joined = new List<BenchPlayer>();
        for (var i = 0; i < players; i++) joined.Add(await BenchPlayer.JoinAsync(servers[i % servers.Count].Http, defaults));
        await RunForAsync(joined, warmUp);
        var cpu = new CpuMeter(postmaster, () => servers.Aggregate(TimeSpan.Zero, (sum, server) => sum + server.ProcessorTime));
        var (latencies, elapsed) = await RunForAsync(joined, duration);
        return LoadResult.From(latencies, elapsed, cpu);
    }

    private static async Task<(List<double> Latencies, TimeSpan Elapsed)> RunForAsync(List<BenchPlayer> players, TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        var loops = players.Select(player => Task.Run(async () =>
        {
            var latencies = new List<double>(16_384);
            while (clock.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                // A conflict is no change: only a committed revive counts, with the time its conflicts took.
                while (!await player.ReviveAsync()) { }
                if (clock.Elapsed <= duration) latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            return latencies;
        })).ToList();
        var all = (await Task.WhenAll(loops)).SelectMany(list => list).ToList();
        return (all, duration);
    }
}
