/*
 * Creates one histogram and four counters on a single meter and wraps them in methods, so callers
 * report an outcome without knowing instrument names or tags. The constructor makes every
 * instrument up front; the methods then only record measurements and keep no totals here.
 * Conflicts have no method of their own: they are counted from the status given with a commit.
 */
using System.Diagnostics.Metrics;

namespace Deepclaw.Server.Telemetry;

/// <summary>
/// The game's own numbers, beside ASP.NET Core's request metrics: how long a change takes to commit, what
/// the rules refused (by rule), version conflicts, replayed request ids and sign-ins. Exported at /metrics.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Deepclaw.Server";

    private readonly Histogram<double> commitDuration;
    private readonly Counter<long> refusals;
    private readonly Counter<long> conflicts;
    private readonly Counter<long> replays;
    private readonly Counter<long> signIns;

    public ServerMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        // Boundaries are in seconds, like the unit: a 3 ms commit falls between 0.002 and 0.005,
        // and one over 2.5 s lands in the open last bucket.
        commitDuration = meter.CreateHistogram("deepclaw.commit.duration", "s", "Time to judge and commit a change of a player's document, by HTTP status.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        refusals = meter.CreateCounter<long>("deepclaw.refusals", "{change}", "Changes the rules refused, by rule.");
        conflicts = meter.CreateCounter<long>("deepclaw.conflicts", "{change}", "Changes refused because the document moved (409).");
        replays = meter.CreateCounter<long>("deepclaw.replays", "{change}", "Changes whose request id was seen before, answered with the first outcome.");
        signIns = meter.CreateCounter<long>("deepclaw.sign_ins", "{sign-in}", "Players signed in by device.");
    }

    public void Committed(int status, TimeSpan took)
    {
        commitDuration.Record(took.TotalSeconds, new KeyValuePair<string, object?>("http.response.status_code", status));
        // A 409 is also in the histogram under its status, so summing both would count it twice.
        if (status == 409) conflicts.Add(1);
    }

    /// <summary>
    /// Each distinct rule text becomes its own time series, so keep the set of values small.
    /// </summary>
    public void Refused(string rule) => refusals.Add(1, new KeyValuePair<string, object?>("rule", rule));

    public void Replayed() => replays.Add(1);

    public void SignedIn() => signIns.Add(1);
}
