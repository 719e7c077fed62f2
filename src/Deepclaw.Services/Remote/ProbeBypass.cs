namespace Deepclaw.Services.Remote;

/// <summary>
/// The game's own requests to the server: the connectivity probe goes straight over the network, so it says
/// whether the server answers at all, whatever the client's circuit thinks of its recent calls (a server whose
/// database is down still answers, and the game must not freeze as if it were gone); everything else (the time
/// service) takes the client's way with its time-outs and circuit.
/// </summary>
internal sealed class ProbeBypass(HttpMessageHandler direct, HttpMessageHandler guarded, string probePath) : HttpMessageHandler
{
    // The direct way is this handler's own; the guarded one belongs to the client.
    private readonly HttpMessageInvoker straight = new(direct, disposeHandler: true);
    private readonly HttpMessageInvoker client = new(guarded, disposeHandler: false);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        var isProbe = request.RequestUri?.AbsolutePath.EndsWith(probePath, StringComparison.Ordinal) == true;
        return (isProbe ? straight : client).SendAsync(request, cancellationToken);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            straight.Dispose();
            client.Dispose();
        }
        base.Dispose(disposing);
    }
}
