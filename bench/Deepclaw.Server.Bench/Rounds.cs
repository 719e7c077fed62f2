namespace Deepclaw.Server.Bench;

/// <summary>
/// Results of rounds that alternate loads (each round runs every load once, in the same order), so the
/// machine's other work weighs on all alike: each figure is the median over the rounds, a ratio the median
/// of each round's own ratio, with its lowest and highest.
/// </summary>
public sealed class Rounds
{
    private readonly List<LoadResult[]> rounds = [];

    public void Add(params LoadResult[] loads) => rounds.Add(loads);

    /// <summary>The medians of the load at <paramref name="index"/> in each round.</summary>
    public LoadResult this[int index] => Median(rounds.Select(round => round[index]));

    /// <summary>The rate of the load at <paramref name="load"/> over that of the one at <paramref name="over"/>.</summary>
    public (double Median, double Lowest, double Highest) Ratio(int load, int over)
    {
        var ratios = rounds.Select(round => round[load].PerSecond / round[over].PerSecond).Order().ToList();
        return (ratios[ratios.Count / 2], ratios[0], ratios[^1]);
    }

    private static LoadResult Median(IEnumerable<LoadResult> results)
    {
        var list = results.ToList();
        double Of(Func<LoadResult, double> figure) => list.Select(figure).Order().ElementAt(list.Count / 2);
        return new LoadResult(Of(r => r.PerSecond), Of(r => r.P50), Of(r => r.P99), list.Sum(r => r.Count),
            new CpuUse(Of(r => r.Cpu.BusyCores), Of(r => r.Cpu.DatabaseUs), Of(r => r.Cpu.ServerUs), Of(r => r.Cpu.LoadUs)));
    }
}
