namespace Deepclaw.Services.Cloud;

/// <summary>A cloud operation that failed: the store is unavailable, a document is missing, a commit failed.</summary>
public class CloudException : Exception
{
    public CloudException()
    {
    }

    public CloudException(string message) : base(message)
    {
    }

    public CloudException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
