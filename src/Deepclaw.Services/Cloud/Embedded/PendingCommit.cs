namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>A commit waiting for the store's next batch, and the task its caller waits on.</summary>
internal sealed record PendingCommit(CommitRequest Request, TaskCompletionSource<bool> Completion);
