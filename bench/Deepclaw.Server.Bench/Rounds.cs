namespace Deepclaw.Server.Bench;

/// <summary>
/// Results of rounds that alternate two loads (A then B, again and again), so the machine's other work
/// weighs on both alike: each figure is the median over the rounds, the ratio B / A the median of each
/// round's own ratio, with its lowest and highest.
/// </summary>
public sealed class Rounds
{
    private readonly List<(LoadResult A, LoadResult B)> rounds = [];

    public void Add(LoadResult a, LoadResult b) => rounds.Add((a, b));

    public LoadResult A => Median(rounds.Select(round => round.A));

    public LoadResult B => Median(rounds.Select(round => round.B));

    public (double Median, double Lowest, double Highest) Ratio
    {
        get
        {
            var ratios = rounds.Select(round => round.B.PerSecond / round.A.PerSecond).Order().ToList();
            return (ratios[ratios.Count / 2], ratios[0], ratios[^1]);
        }
    }

    private static LoadResult Median(IEnumerable<LoadResult> results)
    {
        var list = results.ToList();
        double Of(Func<LoadResult, double> figure) => list.Select(figure).Order().ElementAt(list.Count / 2);
        return new LoadResult(Of(r => r.PerSecond), Of(r => r.P50), Of(r => r.P99), list.Sum(r => r.Count),
            new CpuUse(Of(r => r.Cpu.BusyCores), Of(r => r.Cpu.DatabaseUs), Of(r => r.Cpu.ServerUs), Of(r => r.Cpu.LoadUs)));
    }
}
