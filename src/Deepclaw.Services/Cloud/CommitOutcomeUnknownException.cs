namespace Deepclaw.Services.Cloud;

/// <summary>
/// A commit failed at a point where the store cannot tell whether it was kept: the caller must read the
/// documents again before it trusts its own copy of them.
/// </summary>
public sealed class CommitOutcomeUnknownException : CloudException
{
    public CommitOutcomeUnknownException()
    {
    }

    public CommitOutcomeUnknownException(string message) : base(message)
    {
    }

    public CommitOutcomeUnknownException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
