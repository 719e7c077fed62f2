namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>A read a commit depends on: the document's version when it was read (0: it did not exist).</summary>
internal readonly record struct TrackedRead(string Path, long Version);
