namespace Deepclaw.Services.Cloud;

/// <summary>Another game process holds the data folder; the message says which folder.</summary>
public sealed class DataFolderInUseException : Exception
{
    public DataFolderInUseException()
    {
    }

    public DataFolderInUseException(string message) : base(message)
    {
    }

    public DataFolderInUseException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
