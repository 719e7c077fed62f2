using Deepclaw.Services.Cloud;

namespace Deepclaw.Services.Remote;

/// <summary>No answer came from the server: the network is down, the connection broke, time ran out, or the circuit is open.</summary>
public sealed class ServerUnreachableException : CloudException
{
    public ServerUnreachableException()
    {
    }

    public ServerUnreachableException(string message) : base(message)
    {
    }

    public ServerUnreachableException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
