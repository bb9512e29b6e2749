using System.Buffers;
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Engine;

namespace Quillbase;

/// <summary>
/// The one TCP byte stream to the game server. The stream has no framing here: received bytes wait in a list of
/// chunks until a script pulls exactly as many as it wants. Connect and send completions arrive on pool threads
/// and only set flags; the poll, the pull, the queue and every script call run on the main thread, so the list of
/// chunks, touched by that thread alone, takes no lock. Received chunks live in pooled arrays, which go back to
/// the pool once the scripts have pulled them.
/// </summary>
public sealed class NetworkManager : Base
{
    /// <summary>Bytes taken by one receive; one receive per frame.</summary>
    public const int ReceiveSize = 4096;

    /// <summary>Port of a server chosen on the server-selection screen.</summary>
    public const int SelectedServerPort = 2016;

    /// <summary>How long <see cref="ConnectSever"/> holds the main thread for the connect, in milliseconds.</summary>
    public const int ConnectWaitTime = 300000;

    private const float HeartPeriod = 20f;
    private const float ReconnectTryWait = 10f;

    // While a connect holds the main thread, the window is pumped this often.
    private const int PumpSlice = 15;

    public Socket? ClientSock;

    /// <summary>Received chunks waiting for the scripts, oldest first. A pull that ends inside a chunk leaves a slice of it.</summary>
    public readonly List<ReadOnlyMemory<byte>> MsgList = new();

    // The arrays of MsgList rented from the pool (chunks the scripts put in are not), returned when their chunk goes.
    private readonly HashSet<byte[]> rented = new(ReferenceEqualityComparer.Instance);

    public Queue<byte[]> SendQueue = new();

    /// <summary>No send in flight. Set by completions on pool threads.</summary>
    public volatile bool bSendComplated = true;

    public float send_start_tm;
    public float send_time_out_set = 5;

    /// <summary>The link is usable: set by a connect that succeeded, on a pool thread.</summary>
    public volatile bool bNetwork_valiable;

    public IPEndPoint? SeverIP;
    public AddressFamily IPType = AddressFamily.InterNetwork;
    public string strSever = "";
    public int nPort;
    public bool bReconnect;
    public int nReconnectTime;
    public int nMaxReconnectTime = 3;
    public float fHeartTime;
    public float fHeartRepeatTime = 40;
    public float fCheckReconnectTime = 20;
    public bool bCheckNoConnect;
    public float fPing;
    public int n;
    public string strSelIp = "";
    public bool bSelServer;
    public float fStartConnectTime;
    public bool bReciveFlag;
    public readonly byte[] bytes = new byte[ReceiveSize];

    /// <summary>Endpoint text ("address:port") of the primary game server, whose connect time-out has its own message; a setting.</summary>
    public string strPrimaryServer = "";

    /// <summary>
    /// Called while a connect holds the main thread, so that the window keeps answering the system; the host sets
    /// it to the window backend's event pump. A pump that asks the world to quit ends the wait.
    /// </summary>
    public Action? WaitPump { get; set; }

    // Bumped whenever the socket is replaced or closed, so that completions of an earlier socket change nothing.
    private int linkEpoch;

    private INetworkHost? Host => World.Services.Get<INetworkHost>();

    public string strNewIP => strSelIp;
    public bool bReconnecting => bReconnect;
    public float PingValue => fPing;

    // ---- connecting ----

    /// <summary>Connects to a server, holding the main thread until the connect finishes or times out.</summary>
    public void ConnectSever(string address, int port)
    {
        World.Console.Write("ConnectSever:" + address + " " + port);
        var host = Host;
        if (strSelIp.Length > 0 && strSelIp != address)
        {
            address = strSelIp;
            host?.SetServerIp(strSelIp);
        }
        host?.AddDataToList("boot", "connectgameserver", "boot");
        if (host?.DevelopServer is { } develop)
        {
            address = develop.Address;
            port = develop.Port;
        }
        CompatibilityIP.GetIpType(address, port.ToString(System.Globalization.CultureInfo.InvariantCulture), out var newAddress, out var family);
        SeverIP = new IPEndPoint(IPAddress.Parse(newAddress), port);
        IPType = family;
        Reconnect(ConnectWaitTime, true);
        strSever = address;
        nPort = port;
        host?.RefreshProcess(84, 100);
    }

    /// <summary>
    /// Replaces the socket and connects it to <see cref="SeverIP"/>, holding the main thread up to
    /// <paramref name="nWaitTime"/> ms. Returns whether the connect succeeded; a time-out or a failed connect
    /// opens the native message box. <paramref name="bWait"/> changes nothing.
    /// </summary>
    public bool Reconnect(int nWaitTime, bool bWait)
    {
        var sock = NewSocket();
        var done = StartConnect(sock);
        ShowEndpoint(true);
        if (!WaitForConnect(done, nWaitTime))
        {
            if (World.QuitRequested) return false;
            Log("connect Time out");
            OpenConnectFailBox();
            return false;
        }
        if (done.Result) return true;
        OpenConnectFailBox();
        return false;
    }

    private void OpenConnectFailBox()
    {
        var primary = strPrimaryServer.Length > 0 && EndpointText == strPrimaryServer;
        Host?.OpenConnectFailBox(primary ? "Connect Server fail" : "Connect Server Fail");
    }

    private string EndpointText => SeverIP?.ToString() ?? "";

    private void ShowEndpoint(bool revealPanel)
    {
        var text = EndpointText;
        Log("connectIP:" + text);
        Host?.SetAddressLabel(text, revealPanel && text.Contains("192", StringComparison.Ordinal));
    }

    /// <summary>Closes the current socket and makes a new one of the server's family; the link is unusable until it connects.</summary>
    private Socket NewSocket()
    {
        Closed();
        bNetwork_valiable = false;
        // Non-blocking, so that the per-frame receive is itself the zero-wait poll.
        var sock = new Socket(IPType, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
        ClientSock = sock;
        return sock;
    }

    /// <summary>Starts the asynchronous connect; the task ends after the completion has run and tells whether it connected.</summary>
    private Task<bool> StartConnect(Socket sock)
    {
        var epoch = linkEpoch;
        Task connect;
        try
        {
            connect = SeverIP is null ? Task.FromException(new InvalidOperationException("no server address")) : sock.ConnectAsync(SeverIP);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or NotSupportedException or ArgumentException)
        {
            connect = Task.FromException(e);
        }
        return connect.ContinueWith(t => connectCallback(t, epoch), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The connect completion (pool thread): a connect that succeeded makes the link usable.</summary>
    private bool connectCallback(Task connect, int epoch)
    {
        try
        {
            if (epoch != Volatile.Read(ref linkEpoch)) return false;
            if (!connect.IsCompletedSuccessfully)
            {
                Util.Log("connectFail:" + Reason(connect.Exception), false, false, Util.ColorRed);
                return false;
            }
            bSendComplated = true;
            bNetwork_valiable = true;
            Util.Log("connectSuccess", false, false, Util.ColorRed);
            return true;
        }
        catch (Exception e)
        {
            // Nothing may escape onto the pool thread; the wait sees a failed connect.
            Util.LogException(e, "connect completion", bMainThread: false);
            return false;
        }
    }

    /// <summary>Waits for the connect completion, pumping the window; false when the time ran out or the world quit.</summary>
    private bool WaitForConnect(Task done, int nWaitTime)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var left = nWaitTime - watch.ElapsedMilliseconds;
            if (left <= 0) return done.IsCompleted;
            var pump = WaitPump;
            if (pump is null) return done.Wait(TimeSpan.FromMilliseconds(left));
            if (done.Wait(TimeSpan.FromMilliseconds(Math.Min(left, PumpSlice)))) return true;
            pump();
            if (World.QuitRequested) return false;
        }
    }

    /// <summary>Closes and drops the socket.</summary>
    public void Closed()
    {
        Interlocked.Increment(ref linkEpoch);
        var sock = ClientSock;
        ClientSock = null;
        sock?.Dispose();
    }

    // ---- receiving ----

    protected override void Update()
    {
        var sock = ClientSock;
        if (!bNetwork_valiable || sock is null || !sock.Connected) return;
        ReceiveOnce(sock);
        // "gs_recv" with its own name and an empty array, as a call by name makes it, without allocating each frame.
        if (bReciveFlag) LuaManager?.CallWithOwnName("gs_recv");
        MsgSend();
    }

    private void ReceiveOnce(Socket sock)
    {
        int got;
        SocketError error;
        try
        {
            got = sock.Receive(bytes, 0, bytes.Length, SocketFlags.None, out error);
        }
        catch (Exception e)
        {
            Util.LogException(e, "Socket Exception");
            Log("ReciveData is null");
            return;
        }
        if (error == SocketError.WouldBlock) return;
        if (error != SocketError.Success)
        {
            LogRed("Socket Exception:" + new SocketException((int)error).Message);
            if (error == SocketError.ConnectionReset) LogRed("server disconnected.");
            else if (error == SocketError.ConnectionAborted) LogRed("ConnectionAborted.");
            LinkDown();
            Log("ReciveData is null");
            return;
        }
        if (got == 0)
        {
            // The server closed the stream: drop the link once; the heartbeat check notices the silence.
            Log("ReciveData is null");
            LinkDown();
            return;
        }
        var chunk = ArrayPool<byte>.Shared.Rent(got);
        Buffer.BlockCopy(bytes, 0, chunk, 0, got);
        rented.Add(chunk);
        MsgList.Add(new ReadOnlyMemory<byte>(chunk, 0, got));
        bReciveFlag = true;
    }

    private void LinkDown()
    {
        Closed();
        bNetwork_valiable = false;
    }

    /// <summary>
    /// Takes exactly <paramref name="count"/> bytes from the front of the received chunks, or nothing (keeping every
    /// byte) while fewer are held.
    /// </summary>
    public byte[]? GetMsg(int count)
    {
        if (count < 0) return null;
        if (GetTotalLen() < count) return null;
        var result = new byte[count];
        TakeFront(result);
        return result;
    }

    /// <summary>Bytes held in all chunks together.</summary>
    internal int HeldBytes => GetTotalLen();

    /// <summary>Fills <paramref name="destination"/> from the front of the chunks; false, taking nothing, while too few bytes are held.</summary>
    internal bool TryGetMsg(Span<byte> destination)
    {
        if (GetTotalLen() < destination.Length) return false;
        TakeFront(destination);
        return true;
    }

    /// <summary>
    /// Takes <paramref name="count"/> (at least 1) bytes like <see cref="GetMsg"/> without copying when they all lie
    /// in the first chunk that holds any: <paramref name="bytes"/> then views that chunk, whose bytes nothing
    /// changes. False, taking nothing, when the pull needs more than that chunk.
    /// </summary>
    internal bool TryTakeFromFirstChunk(int count, out ReadOnlySpan<byte> bytes)
    {
        var chunks = CollectionsMarshal.AsSpan(MsgList);
        var first = 0;
        while (first < chunks.Length && chunks[first].IsEmpty) first++;
        if (first == chunks.Length || chunks[first].Length < count)
        {
            bytes = default;
            return false;
        }
        ref var chunk = ref chunks[first];
        bytes = chunk.Span[..count];
        chunk = chunk[count..];
        // The chunk viewed stays (its rest, possibly empty, is its place at the front): its array is not reused yet.
        if (first > 0) RemoveFront(first);
        return true;
    }

    // With enough bytes held. Chunks used up whole go; the one holding the last wanted byte is replaced by its
    // rest, which may be empty.
    private void TakeFront(Span<byte> destination)
    {
        if (destination.Length == 0) return;
        var filled = 0;
        var used = 0;
        while (true)
        {
            var chunk = MsgList[used];
            var take = Math.Min(chunk.Length, destination.Length - filled);
            chunk.Span[..take].CopyTo(destination[filled..]);
            filled += take;
            if (filled == destination.Length)
            {
                MsgList[used] = chunk[take..];
                break;
            }
            used++;
        }
        RemoveFront(used);
    }

    /// <summary>Removes the first <paramref name="count"/> chunks, giving their pooled arrays back.</summary>
    private void RemoveFront(int count)
    {
        for (var i = 0; i < count; i++) Release(MsgList[i]);
        MsgList.RemoveRange(0, count);
    }

    private void Release(ReadOnlyMemory<byte> chunk)
    {
        if (MemoryMarshal.TryGetArray(chunk, out var segment) && segment.Array is { } array && rented.Remove(array))
            ArrayPool<byte>.Shared.Return(array);
    }

    private int GetTotalLen()
    {
        var total = 0;
        foreach (var chunk in MsgList) total += chunk.Length;
        return total;
    }

    /// <summary>Replaces the chunk at <paramref name="index"/>, or appends when the index is at or past the end.</summary>
    public void CoverMsgToList(byte[]? bytes, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index < MsgList.Count)
        {
            Release(MsgList[index]);
            MsgList[index] = bytes;
        }
        else MsgList.Add(bytes);
    }

    /// <summary>Inserts a chunk at <paramref name="index"/>; nothing for none.</summary>
    public void InsertMsg(byte[]? bytes, int index)
    {
        if (bytes is null) return;
        MsgList.Insert(index, bytes);
    }

    public void SetReciveFlag(bool b) => bReciveFlag = b;

    // ---- sending ----

    /// <summary>Queues a message; while the link is down it is dropped with "Socket Not Connected".</summary>
    public void SendMessage(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var sock = ClientSock;
        if (sock is not null && sock.Connected && bNetwork_valiable) SendQueue.Enqueue(bytes);
        else Log("Socket Not Connected");
    }

    /// <summary>Starts the next queued send when none is in flight.</summary>
    private void MsgSend()
    {
        var sock = ClientSock;
        if (SendQueue.Count == 0 || !bSendComplated || sock is null) return;
        var message = SendQueue.Dequeue();
        bSendComplated = false;
        send_start_tm = World.Time.Time;
        _ = SendAll(sock, message, linkEpoch);
    }

    private async Task SendAll(Socket sock, byte[] message, int epoch)
    {
        Exception? failure = null;
        try
        {
            var sent = 0;
            while (sent < message.Length)
                sent += await sock.SendAsync(message.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            failure = e;
        }
        sendCallback(epoch, failure);
    }

    /// <summary>
    /// The send completion (usually a pool thread): the next queued message may go, also after a failure.
    /// Sent bytes are never logged: they may hold a login.
    /// </summary>
    private void sendCallback(int epoch, Exception? failure)
    {
        if (epoch != Volatile.Read(ref linkEpoch)) return;
        if (failure is not null)
        {
            Util.Log("send message error", false, true, Util.ColorRed);
            Util.Log(failure.Message, false, true, Util.ColorRed);
        }
        bSendComplated = true;
    }

    // ---- heartbeat ----

    /// <summary>Sends the heartbeat now and every 20 s.</summary>
    public void StartHeartMsg()
    {
        InvokeRepeating(nameof(SendHeartMsg), 0, HeartPeriod);
        fHeartTime = World.Time.RealtimeSinceStartup;
    }

    private void SendHeartMsg()
    {
        LogRed("Heart Msg! " + n);
        Util.CallGlobalMethod("SendHeart");
        var now = World.Time.RealtimeSinceStartup;
        fPing = (now - fHeartTime) * 0.5f;
        if (bReconnect) return;
        if (now - fHeartTime > fHeartRepeatTime)
        {
            Log("Check Is No Connect ~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~");
            bCheckNoConnect = true;
            TimerManager?.Add(fCheckReconnectTime, CheckConnect, null);
        }
    }

    /// <summary>The scripts report the heartbeat reply.</summary>
    public void ReciveHeartMsg()
    {
        fHeartTime = World.Time.RealtimeSinceStartup;
        bCheckNoConnect = false;
        LogRed("Recive Heart Msg! " + n);
        n++;
    }

    private void CheckConnect(object? _)
    {
        if (!bCheckNoConnect)
        {
            Log("Check Connect OK ~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~");
            return;
        }
        Log("Check Connect False Reconnect ~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~");
        bCheckNoConnect = false;
        TestReconnect();
    }

    /// <summary>Stops the heartbeat and the receive poll.</summary>
    public void StopHeartMsg()
    {
        CancelInvoke(nameof(SendHeartMsg));
        bNetwork_valiable = false;
    }

    // ---- reconnecting ----

    public void TestReconnect()
    {
        bReconnect = true;
        CancelInvoke(nameof(SendHeartMsg));
        StartRoutine(StartReconnect());
    }

    /// <summary>The reconnect routine, not yet started: up to <see cref="nMaxReconnectTime"/> tries 10 s apart behind the wait panel.</summary>
    public IEnumerator StartReconnect()
    {
        Util.CallMethod("chat_main", "RemoveAllData");
        bReconnect = true;
        yield return null;
        nReconnectTime = 0;
        Host?.ShowReconnectWait();
        Closed();
        SendQueue.Clear();
        while (bReconnect && nReconnectTime < nMaxReconnectTime)
        {
            Log("The " + nReconnectTime + "  time");
            nReconnectTime++;
            var sock = NewSocket();
            _ = StartConnect(sock);
            ShowEndpoint(false);
            fStartConnectTime = World.Time.Time;
            yield return Wait.Seconds(ReconnectTryWait);
            if (ClientSock is { Connected: true })
            {
                Host?.HideReconectWait();
                yield break;
            }
        }
        bReconnect = false;
        Host?.HideReconectWait();
        Util.CallGlobalMethod("call_message_box", "net_work_error", 10053);
    }

    public void SetIsReconnect(bool b) => bReconnect = b;

    // ---- server switch ----

    /// <summary>Selects a server; while connecting or logging in, switches to it at once.</summary>
    public void SetNewSelIP(string address)
    {
        strSelIp = address;
        var state = Host?.CurState ?? GameState.Game_None;
        if (state is GameState.Game_ConnectSever or GameState.Game_StartGame or GameState.Game_LogFail or GameState.Game_ChangeSever)
            CompareIP();
    }

    /// <summary>True when no other server is selected; otherwise switches to the selected server and returns false.</summary>
    public bool CompareIP()
    {
        if (strSelIp.Length == 0 || strSelIp == strSever) return true;
        var selection = strSelIp;
        LogRed("SelServer " + selection);
        var host = Host;
        host?.SetServerIp(selection);
        host?.ResetGame();
        Util.CallGlobalMethod("ReSetGame");
        host?.SetCurGameState((int)GameState.Game_ChangeSever);
        ConnectSever(selection, SelectedServerPort);
        host?.SetServerIp(selection);
        return false;
    }

    public string GetCurServerIP() => strSever;
    public bool IsSelSever() => bSelServer;
    public void SetIsSelServer(bool b) => bSelServer = b;

    // ---- addresses ----

    /// <summary>The first address of a name lookup, as text; nothing when the lookup gives none or fails.</summary>
    public string? ParseUrlToIp(string host)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            if (addresses.Length > 0) return addresses[0].ToString();
            Log("time" + watch.Elapsed.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Log(e.Message);
        }
        return null;
    }

    /// <summary>IPv6 when any address of the device's own host name is IPv6, else IPv4.</summary>
    public AddressFamily GetLocalIPType()
    {
        try
        {
            foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
                if (address.AddressFamily == AddressFamily.InterNetworkV6) return AddressFamily.InterNetworkV6;
        }
        catch (SocketException e)
        {
            Log(e.Message);
        }
        return AddressFamily.InterNetwork;
    }

    public bool IsLocalIPV4() => GetLocalIPType() == AddressFamily.InterNetwork;

    // ---- script calls and the rest ----

    /// <summary>Calls the script global <paramref name="func"/> with its own name and <paramref name="args"/>.</summary>
    public object?[]? CallMethod(string func, object?[] args) => Util.CallGlobalMethod(func, func, args);

    /// <summary>Calls the script global "harvest_res".</summary>
    public void Harvest() => Util.CallGlobalMethod("harvest_res");

    public override void Reset()
    {
        Closed();
        SendQueue = new Queue<byte[]>();
        bNetwork_valiable = false;
        SeverIP = null;
        bReconnect = false;
        bCheckNoConnect = false;
        bSendComplated = true;
        send_start_tm = 0;
        send_time_out_set = 5;
        nReconnectTime = 0;
        nMaxReconnectTime = 3;
        fHeartTime = 0;
        fHeartRepeatTime = 10;
        fCheckReconnectTime = 2;
        nPort = 0;
        strSever = "";
    }

    protected override void OnDestroy() => Closed();

    private static string Reason(AggregateException? e) => e?.InnerException?.Message ?? e?.Message ?? "cancelled";

    private static void Log(string text) => Util.Log(text, true, false, Util.ColorNormal);

    private static void LogRed(string text) => Util.Logred(text);
}
