using System.Net.Sockets;
using System.Text;
using Engine;
using Quillbase;

/// <summary>
/// A test client of the update gateway: when its object starts it asks the gateway set by the scene for
/// "version.txt" once, and writes the answer (or "null") and the outcome word to the engine console. The
/// request blocks the main thread, for at most the time-out of each step.
/// </summary>
public sealed class SocketTest : Base
{
    public const string FileName = "version.txt";
    public const string Command = "file";

    /// <summary>Connect, send and receive each give up after this long.</summary>
    public const int TimeoutMs = 5000;

    /// <summary>The test gateway's address; the scene sets it, there is none by default.</summary>
    public string strGateIP = "";

    public int nGatePort = 7890;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(strGateIP))
        {
            World.Console.Write("SocketTest: the test gateway's address is not set; nothing is asked");
            return;
        }
        var word = getGaywayFile(strGateIP, nGatePort, FileName, out var ret);
        World.Console.Write(ret ?? "null");
        World.Console.Write(word);
    }

    /// <summary>
    /// One gateway file request on a connection of its own, never retried: "ok" with the body as text in
    /// <paramref name="ret"/>, or "connect_error", "len_error" (the header came short), "read_error" (a send or
    /// receive failed or timed out), "read_error2" (the body stopped short). The socket is closed on every path.
    /// A request text over 249 bytes is refused before connecting.
    /// </summary>
    public string getGaywayFile(string ip, int port, string name, out string? ret)
    {
        ret = null;
        var frame = GatewayFrame.Request(Command, name);
        using var socket = GatewaySocket.Connect(ip, port, TimeoutMs, out var error);
        if (socket is null)
        {
            World.Console.Write("SocketTest: connect " + ip + ":" + port + " failed: " + error);
            return "connect_error";
        }
        if (!GatewaySocket.SendAll(socket, frame, out error)) return Failed("send", error);
        var header = new byte[GatewayFrame.HeaderSize];
        var got = GatewaySocket.ReceiveAll(socket, header, out error);
        if (got < 0) return Failed("receive", error);
        if (got < header.Length) return "len_error";
        var body = new byte[GatewayFrame.BodyLength(header)];
        var have = GatewaySocket.ReceiveAll(socket, body, out error);
        if (have < 0) return Failed("receive", error);
        if (have < body.Length) return "read_error2";
        ret = Encoding.UTF8.GetString(body);
        return "ok";
    }

    private string Failed(string step, string? error)
    {
        World.Console.Write("SocketTest: " + step + " failed: " + error);
        return "read_error";
    }
}
