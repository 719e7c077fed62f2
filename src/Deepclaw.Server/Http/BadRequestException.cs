namespace Deepclaw.Server.Http;

/// <summary>A request the server cannot read; answered with its status (400 or 413) and message.</summary>
public sealed class BadRequestException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
