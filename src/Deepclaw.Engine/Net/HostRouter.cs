using System.Collections.Concurrent;

namespace Deepclaw.Engine.Net;

/// <summary>
/// The message handler under the world's HTTP client: hosts mapped here are answered in-process (the
/// embedded services), every other host goes to the network unless <see cref="AllowNetwork"/> is off.
/// A route is keyed by "host:port" or by the host alone; the port-qualified route wins.
/// </summary>
public sealed class HostRouter : DelegatingHandler
{
    private readonly ConcurrentDictionary<string, HttpMessageInvoker> routes = new(StringComparer.OrdinalIgnoreCase);

    public HostRouter()
        : base(new SocketsHttpHandler())
    {
    }

    public HostRouter(HttpMessageHandler network)
        : base(network)
    {
    }

    /// <summary>When off, a host without a route fails with a connection error instead of reaching the network.</summary>
    public bool AllowNetwork { get; set; } = true;

    public void Map(string host, HttpMessageHandler handler)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentNullException.ThrowIfNull(handler);
        routes[host] = new HttpMessageInvoker(handler, disposeHandler: false);
    }

    public void Map(string host, Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> respond) =>
        Map(host, new DelegateHandler(respond));

    public void Map(string host, Func<HttpRequestMessage, HttpResponseMessage> respond)
    {
        ArgumentNullException.ThrowIfNull(respond);
        Map(host, (request, _) => Task.FromResult(respond(request)));
    }

    public bool Unmap(string host) => routes.TryRemove(host, out _);

    public bool IsMapped(string host) => routes.ContainsKey(host);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        var uri = request.RequestUri ?? throw new InvalidOperationException("The request has no address.");
        if (routes.TryGetValue($"{uri.Host}:{uri.Port}", out var route) || routes.TryGetValue(uri.Host, out route))
            return route.SendAsync(request, cancellationToken);
        if (!AllowNetwork) throw new HttpRequestException($"No route to host '{uri.Host}' and the network is off.");
        return base.SendAsync(request, cancellationToken);
    }
}
