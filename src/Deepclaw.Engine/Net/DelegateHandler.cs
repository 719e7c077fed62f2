/*
 * Adapts a function to a message handler, which lets HostRouter.Map route a host to plain code.
 */
namespace Deepclaw.Engine.Net;

/// <summary>An in-process handler that answers with a delegate.</summary>
public sealed class DelegateHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> respond) : HttpMessageHandler
{
    /// <summary>
    /// Checked here, so a null delegate fails at construction and not at the first request.
    /// </summary>
    private readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> respond =
        respond ?? throw new ArgumentNullException(nameof(respond));

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        respond(request, cancellationToken);
}
