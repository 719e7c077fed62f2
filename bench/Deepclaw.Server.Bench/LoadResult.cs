namespace Deepclaw.Server.Bench;

/// <summary>What one timed load gave: operations per second, the latency of one operation (ms) at the median and the 99th percentile, and where processor time went.</summary>
public sealed record LoadResult(double PerSecond, double P50, double P99, long Count, CpuUse Cpu)
{
    /// <summary>From the latencies (ms) of every operation finished within <paramref name="elapsed"/>.</summary>
    public static LoadResult From(List<double> latencies, TimeSpan elapsed, CpuMeter cpu) => From(latencies, elapsed, cpu.Stop(latencies.Count));

    public static LoadResult From(List<double> latencies, TimeSpan elapsed, CpuUse use)
    {
        latencies.Sort();
        double At(double share) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(share * latencies.Count))];
        return new LoadResult(latencies.Count / elapsed.TotalSeconds, At(0.50), At(0.99), latencies.Count, use);
    }
}
