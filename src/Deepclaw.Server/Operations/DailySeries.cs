namespace Deepclaw.Server.Operations;

/// <summary>A value per day over the overview's days, oldest first.</summary>
public sealed record DailySeries(string Title, IReadOnlyList<DateOnly> Days, IReadOnlyList<double> Values)
{
    public double Total => Values.Sum();
}
