namespace Deepclaw.Services.Cloud;

/// <summary>
/// The store refused a change by one of its rules and wrote nothing: sending the same change again gets the
/// same answer, so the caller drops it instead of trying again.
/// </summary>
public class ChangeRefusedException : CloudException
{
    public ChangeRefusedException()
    {
    }

    public ChangeRefusedException(string message) : base(message)
    {
    }

    public ChangeRefusedException(string message, Exception innerException) : base(message, innerException)
    {
    }

    public ChangeRefusedException(string message, string? reason) : base(message) => Reason = reason;

    /// <summary>The store's own words for why, when it gave them (the game tells the player an outdated game from them).</summary>
    public string? Reason { get; }
}
