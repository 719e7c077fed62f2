namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>What one transaction asks of the store: the reads it depends on and the writes to make if they still hold.</summary>
internal sealed record CommitRequest(IReadOnlyCollection<TrackedRead> Reads, IReadOnlyList<DocumentWrite> Writes);
