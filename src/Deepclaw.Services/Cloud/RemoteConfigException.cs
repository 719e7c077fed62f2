namespace Deepclaw.Services.Cloud;

/// <summary>A configuration file that was refused; the message names the file and the problem.</summary>
public sealed class RemoteConfigException : Exception
{
    public RemoteConfigException()
    {
    }

    public RemoteConfigException(string message) : base(message)
    {
    }

    public RemoteConfigException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
