using System.Diagnostics;

namespace Deepclaw.Server.Bench;

/// <summary>
/// Players each making a fixed number of changes one after another with no pause (a conflict is retried and
/// counts with the change it delays); the rate is the changes over the time until the last one finished.
/// </summary>
public static class FixedLoad
{
    public static async Task<LoadResult> RunAsync(IReadOnlyList<BenchPlayer> players, int each, Func<BenchPlayer, Task<bool>> change, Func<TimeSpan> serverTime, int postmaster)
    {
        var cpu = new CpuMeter(postmaster, serverTime);
        var clock = Stopwatch.StartNew();
        var loops = players.Select(player => Task.Run(async () =>
        {
            var latencies = new List<double>(each);
            for (var done = 0; done < each; done++)
            {
                var started = Stopwatch.GetTimestamp();
                while (!await change(player)) { }
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            return latencies;
        })).ToList();
        var all = (await Task.WhenAll(loops)).SelectMany(list => list).ToList();
        return LoadResult.From(all, clock.Elapsed, cpu);
    }
}
