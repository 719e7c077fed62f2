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
}
