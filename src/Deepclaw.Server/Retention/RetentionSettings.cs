namespace Deepclaw.Server.Retention;

/// <summary>How long the ledger and the events are kept, and how the old rows are removed: in batches of <see cref="BatchRows"/>, every <see cref="Interval"/>.</summary>
public sealed record RetentionSettings(TimeSpan KeptFor, int BatchRows, TimeSpan Interval);
