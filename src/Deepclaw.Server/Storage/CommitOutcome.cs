namespace Deepclaw.Server.Storage;

/// <summary>The answer to a write: its HTTP status and JSON body, replayed as it is for the same request id.</summary>
public sealed record CommitOutcome(int Status, string Body);
