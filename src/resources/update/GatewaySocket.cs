using System.Net.Sockets;

namespace Quillbase;

/// <summary>
/// The blocking socket steps of a gateway request, shared by the update manager and the gateway test client:
/// a connect bounded by a time-out, a whole send, and a receive that fills its buffer or stops where the peer
/// ended. Failures come back as results with the reason, never as exceptions.
/// </summary>
public static class GatewaySocket
{
    /// <summary>A connected socket whose sends and receives time out after <paramref name="timeoutMs"/>; null with the reason when the connect failed.</summary>
    public static Socket? Connect(string host, int port, int timeoutMs, out string? error)
    {
        error = null;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true, SendTimeout = timeoutMs, ReceiveTimeout = timeoutMs,
        };
        try
        {
            using var cancel = new CancellationTokenSource(timeoutMs);
            socket.ConnectAsync(host, port, cancel.Token).AsTask().GetAwaiter().GetResult();
            return socket;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
        {
            error = e.Message;
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Sends the whole frame; false with the reason when the connection ends or a send fails.</summary>
    public static bool SendAll(Socket socket, byte[] frame, out string? error)
    {
        error = null;
        try
        {
            var sent = 0;
            while (sent < frame.Length)
            {
                var n = socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
                if (n <= 0)
                {
                    error = "the connection ended during the send";
                    return false;
                }
                sent += n;
            }
            return true;
        }
        catch (SocketException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Receives until <paramref name="buffer"/> is full or the peer ends: the bytes received, or −1 with the reason when a receive failed (a time-out among them).</summary>
    public static int ReceiveAll(Socket socket, byte[] buffer, out string? error)
    {
        error = null;
        var got = 0;
        try
        {
            while (got < buffer.Length)
            {
                var n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
                if (n == 0) break;
                got += n;
            }
            return got;
        }
        catch (SocketException e)
        {
            error = e.Message;
            return -1;
        }
    }
}
