namespace Deepclaw.Server.Operations;

/// <summary>The overview: today's counts, the daily series of the last days, and refusals per rule over them.</summary>
public sealed record OverviewNumbers(long Players, long ActiveToday, long ActiveThisWeek, long Flagged, IReadOnlyList<DailySeries> Series,
    IReadOnlyList<(string Rule, double Count)> RefusalsByRule);
