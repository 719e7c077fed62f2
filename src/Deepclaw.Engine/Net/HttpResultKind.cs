namespace Deepclaw.Engine.Net;

public enum HttpResultKind
{
    /// <summary>An answer with a status below 400.</summary>
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke or the time-out passed.</summary>
    ConnectionError,

    /// <summary>An answer with a status of 400 or more.</summary>
    ProtocolError,
}
