namespace Deepclaw.Services.Cloud;

/// <summary>A transaction gave up: the documents it read kept changing before it could commit.</summary>
public sealed class TransactionConflictException : CloudException
{
    public TransactionConflictException()
    {
    }

    public TransactionConflictException(string message) : base(message)
    {
    }

    public TransactionConflictException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
