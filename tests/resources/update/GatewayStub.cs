using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Resources.Tests.Update;

/// <summary>
/// An update gateway stand-in on 127.0.0.1: every accepted connection is handed to the scripted handler (with
/// its number, from 1) on a thread of its own and closed in order when the handler returns.
/// </summary>
internal sealed class GatewayStub : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Action<GatewayStub, Socket, int> serve;
    private readonly Thread acceptor;
    private int connections;

    public GatewayStub(Action<GatewayStub, Socket, int> serve)
    {
        this.serve = serve;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptor = new Thread(Accept) { IsBackground = true };
        acceptor.Start();
    }

    public int Port { get; }

    public int Connections => Volatile.Read(ref connections);

    /// <summary>Every request frame received, whole.</summary>
    public readonly ConcurrentQueue<byte[]> Requests = new();

    private void Accept()
    {
        while (true)
        {
            Socket peer;
            try { peer = listener.AcceptSocket(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            var n = Interlocked.Increment(ref connections);
            new Thread(() =>
            {
                using (peer)
                {
                    try
                    {
                        peer.NoDelay = true;
                        serve(this, peer, n);
                        peer.Shutdown(SocketShutdown.Both);
                    }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
                }
            }) { IsBackground = true }.Start();
        }
    }

    /// <summary>Reads one request frame (6-byte header and the body it announces); null when the client closed first.</summary>
    public byte[]? ReadRequest(Socket peer)
    {
        var header = ReadExactly(peer, 6);
        if (header is null) return null;
        var body = ReadExactly(peer, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(2)));
        if (body is null) return null;
        var frame = header.Concat(body).ToArray();
        Requests.Enqueue(frame);
        return frame;
    }

    /// <summary>Waits until the client closes the connection.</summary>
    public static void UntilClosed(Socket peer)
    {
        var buffer = new byte[256];
        while (peer.Receive(buffer) > 0) { }
    }

    private static byte[]? ReadExactly(Socket peer, int count)
    {
        var data = new byte[count];
        var got = 0;
        while (got < count)
        {
            var n = peer.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0) return null;
            got += n;
        }
        return data;
    }

    /// <summary>A reply frame: header bytes 0–3 unread by the client, 4–5 the body length.</summary>
    public static byte[] Reply(byte[] body)
    {
        var frame = new byte[6 + body.Length];
        frame[0] = 0xAB;
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), (ushort)body.Length);
        body.CopyTo(frame, 6);
        return frame;
    }

    /// <summary>Sends the parts as separate writes, a moment apart, so that they arrive as separate segments.</summary>
    public static void SendInParts(Socket peer, byte[] data, params int[] cuts)
    {
        var from = 0;
        foreach (var cut in cuts.Append(data.Length))
        {
            peer.Send(data, from, cut - from, SocketFlags.None);
            from = cut;
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        listener.Stop();
        acceptor.Join(TimeSpan.FromSeconds(5));
    }
}
