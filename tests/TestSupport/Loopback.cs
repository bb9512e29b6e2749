using System.Net;
using System.Net.Sockets;

namespace TestSupport;

public static class Loopback
{
    /// <summary>A port on 127.0.0.1 that was free a moment ago, where nothing listens now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
