namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>How one request of a commit batch ended: committed, in conflict (nothing written), or refused with a reason (nothing written).</summary>
internal readonly record struct CommitOutcome(bool Committed, CloudException? Refusal)
{
    public static CommitOutcome Success => new(true, null);

    public static CommitOutcome Conflict => new(false, null);

    public static CommitOutcome Refused(CloudException reason) => new(false, reason);
}
