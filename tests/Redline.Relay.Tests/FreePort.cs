// A loopback port nothing listens on right now.
using System.Net;
using System.Net.Sockets;

namespace Redline.Relay.Tests;

public static class FreePort
{
    public static int Next()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
