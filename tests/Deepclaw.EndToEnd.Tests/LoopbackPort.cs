using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Deepclaw.EndToEnd.Tests;

/// <summary>
/// A loopback port the system has just handed out and taken back. The system does not hand it out again at
/// once, unlike a port picked at random, which another test's server on this machine may be using.
/// </summary>
public static class LoopbackPort
{
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static string FreeText() => Free().ToString(CultureInfo.InvariantCulture);
}
