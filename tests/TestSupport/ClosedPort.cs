using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A port on 127.0.0.1 where nothing listens, held for as long as the object lives: the socket is bound to port 0
/// but never listens, so connects to it are refused and no other test can take the port meanwhile.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => socket.Dispose();
}
