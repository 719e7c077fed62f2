using Polly.CircuitBreaker;
using Polly.Timeout;

namespace Deepclaw.Services.Remote;

/// <summary>
/// Turns every way a call can end without an answer (refused connection, time-out, open circuit) into a
/// connection error that names the server, which is what the game's own HTTP client and the cloud calls expect.
/// </summary>
internal sealed class ServerFailures(HttpMessageHandler inner, Uri server) : DelegatingHandler(inner)
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        try
        {
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (BrokenCircuitException e)
        {
            throw new HttpRequestException($"The game server at {server} kept failing; calls pause for a moment before it is tried again.", e);
        }
        catch (TimeoutRejectedException e)
        {
            throw new HttpRequestException($"The game server at {server} did not answer in time.", e);
        }
        catch (HttpRequestException e)
        {
            throw new HttpRequestException($"The game server at {server} cannot be reached: {e.Message}", e);
        }
    }
}
