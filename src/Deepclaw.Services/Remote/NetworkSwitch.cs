using System.Net;
using System.Text;
using Deepclaw.Services.Http;

namespace Deepclaw.Services.Remote;

/// <summary>
/// The outside world between the client and the server, read on every request: while the network is down
/// every request fails as a broken connection would, without reaching the server; the time service can be
/// cut off or made to fail on its own, as with the embedded one.
/// </summary>
public sealed class NetworkSwitch(HttpMessageHandler network, OutsideWorld outside) : DelegatingHandler(network)
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (outside.NetworkDown) return Task.FromException<HttpResponseMessage>(new HttpRequestException("The network is down."));
        if (request.RequestUri?.AbsolutePath.EndsWith(HttpHosts.TimePath, StringComparison.Ordinal) == true)
        {
            switch (outside.TimeService)
            {
                case TimeServiceMode.Down:
                    return Task.FromException<HttpResponseMessage>(new HttpRequestException("The time service cannot be reached."));
                case TimeServiceMode.Error:
                    return Task.FromResult(new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("The time service failed.", Encoding.UTF8, "text/plain") });
            }
        }
        return base.SendAsync(request, cancellationToken);
    }
}
