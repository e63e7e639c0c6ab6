using System.Net;
using System.Net.Sockets;

namespace Soapwick.Backend.Tests.Support;

/// <summary>Ports on 127.0.0.1 for the servers the tests start.</summary>
public static class LocalPort
{
    /// <summary>A port nothing listens on at the moment of asking (the system's choice, released at once).</summary>
    public static int Free()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
