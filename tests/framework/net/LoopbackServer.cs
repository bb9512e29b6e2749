using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Net;

/// <summary>A game server stand-in on 127.0.0.1: accepts one client and reads or writes raw bytes.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener;
    private Socket? peer;

    public LoopbackServer(int port = 0, int backlog = 8, string address = "127.0.0.1")
    {
        listener = new TcpListener(IPAddress.Parse(address), port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start(backlog);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>The accepted client; the client's connect has already completed, so this does not wait long.</summary>
    public Socket Peer => peer ??= Accept();

    private Socket Accept()
    {
        var accept = listener.AcceptSocketAsync();
        if (!accept.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no client connected");
        return accept.Result;
    }

    public void Send(params byte[] data) => Peer.Send(data);

    /// <summary>Reads exactly <paramref name="count"/> bytes from the client.</summary>
    public byte[] Read(int count)
    {
        var data = new byte[count];
        Peer.ReceiveTimeout = 10000;
        var got = 0;
        while (got < count)
        {
            var n = Peer.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0) throw new IOException("client closed");
            got += n;
        }
        return data;
    }

    /// <summary>Bytes from the client that have already arrived, without waiting.</summary>
    public int Available => Peer.Available;

    /// <summary>Closes the client connection with a reset instead of an orderly close.</summary>
    public void ResetPeer()
    {
        Peer.LingerState = new LingerOption(true, 0);
        Peer.Close();
        peer = null;
    }

    /// <summary>Closes the client connection in order (the client reads 0 bytes).</summary>
    public void ClosePeer()
    {
        Peer.Shutdown(SocketShutdown.Both);
        Peer.Close();
        peer = null;
    }

    public void Dispose()
    {
        peer?.Dispose();
        listener.Stop();
        listener.Dispose();
    }

    /// <summary>
    /// Fills the accept queue (make the server with backlog 0 and never accept): the kernel then drops further
    /// connection requests, so a following connect hangs. Disposing closes the filling connections.
    /// </summary>
    public IDisposable FillAcceptQueue()
    {
        var fillers = new Fillers();
        for (var i = 0; i < 8; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(s);
            if (!s.ConnectAsync((IPEndPoint)listener.LocalEndpoint).Wait(300)) break;
        }
        return fillers;
    }

    private sealed class Fillers : List<Socket>, IDisposable
    {
        public void Dispose() => ForEach(s => s.Dispose());
    }

    /// <summary>Holds a loopback port on which nothing listens, so that connects to it are refused, until disposed.</summary>
    public static IDisposable Refusing(out int port)
    {
        var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)holder.LocalEndPoint!).Port;
        return holder;
    }

    /// <summary>Spins until <paramref name="condition"/> holds; fails after 10 s so that a broken link cannot hang the run.</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(1);
        }
    }
}
