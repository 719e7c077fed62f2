using Deepclaw.Server.Tests;
using Npgsql;

namespace Deepclaw.Server.Bench;

/// <summary>
/// Runs for the players to bank: each fetches seeds from the server as the game does, plays a run on each
/// (headless, no steering, four at a time: the machine is shared), and the seeds are dated a day back, as if
/// the runs had been played over that day, so the server's clock lets every one of them in.
/// </summary>
public static class BankRuns
{
    /// <summary>Gives each player <paramref name="each"/> runs to bank; returns the mean seconds of play and bytes of recording of a run.</summary>
    public static async Task<(double Seconds, double Bytes)> PrepareAsync(IReadOnlyList<BenchPlayer> players, int each, NpgsqlDataSource db)
    {
        var seeds = new List<(BenchPlayer Player, long Number, ulong Seed)>();
        foreach (var player in players)
            for (var fetched = 0; fetched < each;)
            {
                var issued = await player.SeedsAsync(Math.Min(5, each - fetched));
                seeds.AddRange(issued.Select(seed => (player, seed.Number, seed.Seed)));
                fetched += issued.Count;
            }
        await using (var backdate = db.CreateCommand("UPDATE run_seeds SET issued = issued - interval '1 day' WHERE player_id = ANY($1)"))
        {
            backdate.Parameters.Add(new NpgsqlParameter { Value = players.Select(player => player.Id).ToArray() });
            await backdate.ExecuteNonQueryAsync();
        }
        var runs = new (string Recording, int Coins, double Seconds, int Bytes)[seeds.Count];
        Parallel.For(0, seeds.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var run = RunMaker.Play(seeds[i].Number, seeds[i].Seed, 50, 5);
            var bytes = run.ToBytes();
            runs[i] = (Convert.ToBase64String(bytes), run.Outcome.Coins, run.GameTime, bytes.Length);
        });
        for (var i = 0; i < seeds.Count; i++) seeds[i].Player.AddBank(runs[i].Recording, runs[i].Coins);
        return (runs.Average(run => run.Seconds), runs.Average(run => run.Bytes));
    }
}
