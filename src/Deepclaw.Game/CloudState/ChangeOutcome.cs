namespace Deepclaw.Game.CloudState;

/// <summary>How a guarded modification ended.</summary>
public enum ChangeOutcome
{
    /// <summary>The change was written.</summary>
    Committed,

    /// <summary>An earned change the player document already records: nothing was written again.</summary>
    AlreadyApplied,

    /// <summary>A purchase the stored balance cannot pay for: nothing was written.</summary>
    Refused,

    /// <summary>The device's copy disagreed with the stored one: the player was flagged and the change dropped.</summary>
    Flagged,

    /// <summary>The store refused the change by one of its rules: nothing was written, and trying again would get the same answer.</summary>
    Rejected,

    /// <summary>The change would leave the device's copy as it is: nothing was sent.</summary>
    Unchanged,

    /// <summary>The store could not be read or written: nothing changed.</summary>
    Failed,
}
