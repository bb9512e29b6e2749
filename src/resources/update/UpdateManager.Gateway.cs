using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The update gateway over TCP: one framed JSON request and its framed reply, on a connection kept open between
/// requests. Everything here blocks the main thread, bounded by a time-out.
/// </summary>
public sealed partial class UpdateManager
{
    /// <summary>Requests made in all when the send fails or the gateway closes the connection before replying.</summary>
    public const int GateAttempts = 3;

    /// <summary>Setting (behind the edition prefix) with the time-out of connect, send and receive, in milliseconds.</summary>
    public const string GateTimeoutKey = "gate_timeout_ms";

    public const int DefaultGateTimeout = 10000;

    private int GateTimeout =>
        World.Services.Get<Settings>() is null ? DefaultGateTimeout : Math.Max(1, Util.GetInt(GateTimeoutKey, DefaultGateTimeout));

    /// <summary>Makes sure a gateway connection is open: to ip:port, else to the address of <paramref name="domain"/> at port2.</summary>
    public bool ConnectGateWay(string ip, int port, string domain, int port2)
    {
        if (m_gateWaySock is { } open)
        {
            if (open.Connected) return true;
            CloseGateWaySocket();
        }
        var watch = Stopwatch.StartNew();
        m_gateWaySock = Connect(ip, port);
        if (m_gateWaySock is not null)
        {
            Connected(watch, 1);
            return true;
        }
        var net = NetManager;
        if (net is null || string.IsNullOrEmpty(domain)) return false;
        var address = net.ParseUrlToIp(domain);
        if (string.IsNullOrEmpty(address)) return false;
        watch.Restart();
        m_gateWaySock = Connect(address, port2);
        if (m_gateWaySock is null) return false;
        Connected(watch, 2);
        Logmager?.AddDataToCache("connectcdn", domain, "");
        return true;
    }

    private void Connected(Stopwatch watch, int which)
    {
        var seconds = watch.Elapsed.TotalSeconds;
        Log("delay " + seconds.ToString(CultureInfo.InvariantCulture));
        Logmager?.AddDataToCache("connecttime" + which, Seconds4(seconds), "");
    }

    private Socket? Connect(string host, int port)
    {
        var socket = GatewaySocket.Connect(host, port, GateTimeout, out var error);
        if (socket is null) Log("gateway connect " + host + ":" + port + " failed: " + error);
        return socket;
    }

    public void CloseGateWaySocket()
    {
        m_gateWaySock?.Dispose();
        m_gateWaySock = null;
    }

    /// <summary>
    /// The raw request: "ok" with the body in <paramref name="ret"/>, or "connect_error", "len_error",
    /// "read_error" or "read_error2". A text over 249 bytes is an error and sends nothing.
    /// </summary>
    public string getGaywayFile(string strcmd, string ip, int port, string domain, int port2, string name, out byte[]? ret)
    {
        ArgumentNullException.ThrowIfNull(strcmd);
        ArgumentNullException.ThrowIfNull(name);
        ret = null;
        byte[]? frame = null;
        for (var attempt = 1; ; attempt++)
        {
            if (!ConnectGateWay(ip, port, domain, port2)) return "connect_error";
            frame ??= GatewayFrame.Request(strcmd, name);
            var socket = m_gateWaySock!;
            var header = new byte[GatewayFrame.HeaderSize];
            var got = Send(socket, frame) ? Receive(socket, header) : 0;
            if (got == 0)
            {
                // The send failed or the gateway closed the connection unanswered: once more on a fresh one.
                CloseGateWaySocket();
                if (attempt < GateAttempts) continue;
                Log("gateway closed the connection " + attempt + " times without a reply");
                return "read_error";
            }
            if (got < 0) return Failed("read_error");
            if (got < GatewayFrame.HeaderSize) return Failed("len_error");
            var length = GatewayFrame.BodyLength(header);
            Log("Text len is " + length);
            var body = new byte[length];
            var have = Receive(socket, body);
            if (have < 0) return Failed("read_error");
            if (have < length)
            {
                Log("Text cur len is " + have);
                return Failed("read_error2");
            }
            ret = body;
            return "ok";
        }
    }

    /// <summary>After a failed reply the connection's state is unknown: it is closed, not reused.</summary>
    private string Failed(string word)
    {
        CloseGateWaySocket();
        return word;
    }

    private static bool Send(Socket socket, byte[] frame)
    {
        if (GatewaySocket.SendAll(socket, frame, out var error)) return true;
        Log("gateway send failed: " + error);
        return false;
    }

    /// <summary>Receives until <paramref name="buffer"/> is full or the connection ends: the bytes received, or −1 on a socket error.</summary>
    private static int Receive(Socket socket, byte[] buffer)
    {
        var got = GatewaySocket.ReceiveAll(socket, buffer, out var error);
        if (got < 0) Log("gateway receive failed: " + error);
        return got;
    }

    /// <summary>A gateway request whose answer, as text, goes to <paramref name="func"/>; false on any failure.</summary>
    public bool GetDataFromGate(string strcmd, string strIP, int port, string domain, int port2, string strFile, LuaFunction? func)
    {
        if (strIP is null) return false;
        Logmager?.AddDataToList("boot", "getdataformgate", "boot");
        Log("Donwload " + strcmd);
        Log("Download " + strFile);
        if (strGateIP.Length == 0) strGateIP = strIP;
        RefreshProcess(nProcessIndex, 100);
        nProcessIndex++;
        Boot(GameStartTimeNode.Game_ConnectGate, "Start DownLoad " + strcmd);
        var word = getGaywayFile(strcmd, strGateIP, port, domain, port2, strFile, out var body);
        Boot(GameStartTimeNode.Game_ConnectGate, strcmd);
        Log("download " + word);
        if (word == "ok")
        {
            func?.Invoke(Encoding.UTF8.GetString(body!));
            Boot(GameStartTimeNode.Game_ConnectGate, strcmd + " fun costtime ");
            return true;
        }
        Log("Download Fail " + strFile);
        Logmager?.AddDataToList("boot", "connectgatefail", "boot");
        Util.CallMethod("panel_tongzhi", "InitData", "nonet");
        return false;
    }

    /// <summary>
    /// A gateway request for the Lua chunk <paramref name="strFile"/> + ".txt", which is run only when it carries the
    /// content's signature; false on any failure.
    /// </summary>
    public bool ConnectGateWayByIp(string strIP, int port, string domain, int port2, string strFile, LuaFunction? func)
    {
        if (strIP is null) return false;
        ArgumentNullException.ThrowIfNull(strFile);
        Logmager?.AddDataToList("boot", "get" + strFile + "formgate", "boot");
        Log("Download " + strFile);
        if (strGateIP.Length == 0) strGateIP = strIP;
        RefreshProcess(nProcessIndex, 100);
        nProcessIndex++;
        Boot(GameStartTimeNode.Game_ConnectGate, "Start DownLoad " + strFile);
        var word = getGaywayFile("file", strGateIP, port, domain, port2, strFile + ".txt", out var body);
        Boot(GameStartTimeNode.Game_ConnectGate, "DownLoad " + strFile);
        Log("download " + word);
        if (word == "ok" && body!.Length > 100 && !ChunkRefused(strFile, body))
        {
            LuaMgr?.DoFileByByte(strFile, body);
            func?.Invoke();
            Boot(GameStartTimeNode.Game_ConnectGate, strFile + " fun costtime ");
            return true;
        }
        Logmager?.AddDataToList("boot", "get" + strFile + "fail", "boot");
        Util.CallMethod("panel_tongzhi", "InitData", "nonet");
        return false;
    }

    /// <summary>True, with an error logged, when a chunk from the gateway does not carry the content's signature.</summary>
    private bool ChunkRefused(string name, byte[] chunk)
    {
        var problem = World.Services.Get<ContentKey>() is { } key ? key.CheckChunk(chunk) : "the application holds no content key";
        if (problem is null) return false;
        Util.LogError(name + " from the gateway is refused (" + problem + "): not run", true);
        return true;
    }
}
