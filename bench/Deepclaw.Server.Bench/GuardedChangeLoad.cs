using System.Diagnostics;
using System.Text.Json.Nodes;
using Deepclaw.Server.Tests;

namespace Deepclaw.Server.Bench;

/// <summary>
/// Players spread evenly over one or more server processes, each making revive after revive with no pause;
/// a run counts the changes finished within its time.
/// </summary>
public sealed class GuardedChangeLoad
{
    private readonly IReadOnlyList<ServerProcess> servers;
    private readonly int postmaster;
    private readonly List<BenchPlayer> players;

    private GuardedChangeLoad(IReadOnlyList<ServerProcess> servers, int postmaster, List<BenchPlayer> players)
    {
        this.servers = servers;
        this.postmaster = postmaster;
        this.players = players;
    }

    /// <summary>Signs the players in and warms the path up (JIT, pools, caches) for <paramref name="warmUp"/>.</summary>
    public static async Task<GuardedChangeLoad> StartAsync(IReadOnlyList<ServerProcess> servers, int postmaster, int players, JsonObject defaults, TimeSpan warmUp)
    {
        var joined = new List<BenchPlayer>();
        for (var i = 0; i < players; i++) joined.Add(await BenchPlayer.JoinAsync(servers[i % servers.Count].Http, defaults));
        var load = new GuardedChangeLoad(servers, postmaster, joined);
        await load.RunAsync(warmUp);
        return load;
    }

    public async Task<LoadResult> RunAsync(TimeSpan duration)
    {
        var cpu = new CpuMeter(postmaster, () => servers.Aggregate(TimeSpan.Zero, (sum, server) => sum + server.ProcessorTime));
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
        return LoadResult.From(all, duration, cpu);
    }
}
