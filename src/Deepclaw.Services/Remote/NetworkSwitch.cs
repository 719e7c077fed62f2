namespace Deepclaw.Services.Remote;

/// <summary>
/// The client's own cable: while it is pulled every request to the server fails as a broken connection
/// would, without reaching the server. Operators and tests pull it to see the game offline; it is read
/// on every request, so a change applies to the next one.
/// </summary>
public sealed class NetworkSwitch(HttpMessageHandler network, Func<bool> isDown) : DelegatingHandler(network)
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        isDown() ? Task.FromException<HttpResponseMessage>(new HttpRequestException("The network is down.")) : base.SendAsync(request, cancellationToken);
}
