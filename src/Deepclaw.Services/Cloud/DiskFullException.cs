namespace Deepclaw.Services.Cloud;

/// <summary>The store could not write: the disk holding it has no space left.</summary>
public sealed class DiskFullException : CloudException
{
    public DiskFullException()
    {
    }

    public DiskFullException(string message) : base(message)
    {
    }

    public DiskFullException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
