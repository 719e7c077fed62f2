namespace Deepclaw.Engine.Net;

/// <summary>The outcome of one request. <see cref="StatusCode"/> is 0 when no answer came.</summary>
public sealed record HttpResult(HttpResultKind Kind, int StatusCode, string Body, string Error)
{
    public bool IsSuccess => Kind == HttpResultKind.Success;

    /// <summary>An answer came, whatever its status: the other side is there.</summary>
    public bool Answered => Kind != HttpResultKind.ConnectionError;

    public static HttpResult FromStatus(int statusCode, string body, string? reason) =>
        statusCode < 400
            ? new HttpResult(HttpResultKind.Success, statusCode, body, "")
            : new HttpResult(HttpResultKind.ProtocolError, statusCode, body, $"HTTP {statusCode} {reason}".TrimEnd());

    public static HttpResult ConnectionFailed(string error) => new(HttpResultKind.ConnectionError, 0, "", error);
}
