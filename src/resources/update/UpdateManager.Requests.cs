using System.Collections;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Quillbase;

/// <summary>The HTTP gateway requests of the update script, the development script fetch and the network checks.</summary>
public sealed partial class UpdateManager
{
    /// <summary>Bodies of at most this many bytes hold no protocol definitions.</summary>
    private const int MinProtoLength = 100;

    /// <summary>Starts an HTTP GET of <paramref name="url"/> at once and queues it.</summary>
    public void AddGatewayReq(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        gatewayReq.Add(Start(url));
    }

    /// <summary>Turns on the per-frame check that tells the script when every queued request has finished.</summary>
    public void StartGatewayReq() => gatewayReqStart = true;

    private void CheckGatewayRequests()
    {
        if (!gatewayReqStart) return;
        foreach (var r in gatewayReq)
            if (!r.IsDone) return;
        gatewayReqStart = false;
        foreach (var r in gatewayReq)
            if (r.Error is { } error) Log("URL:" + r.Url + " ||| Error:" + error);
        Log("onGatewayReqFinish ");
        Util.CallMethod(UpdateScript, "onGatewayReqFinish");
    }

    /// <summary>Request <paramref name="i"/>'s body as text: "index_error" outside the list, empty when it failed or runs.</summary>
    public string GetGatewayReq(int i)
    {
        if (i < 0 || i >= gatewayReq.Count) return "index_error";
        var r = gatewayReq[i];
        var text = r.Body is { } body ? Encoding.UTF8.GetString(body) : "";
        Log("GetGatewayReq " + i + " " + (r.Error ?? text));
        return text;
    }

    /// <summary>
    /// Runs request <paramref name="i"/>'s body as the Lua chunk <paramref name="filename"/>; "refused", with an
    /// error logged, for a body that does not carry the content's signature.
    /// </summary>
    public string DoGatewayFile(string filename, int i)
    {
        if (i < 0 || i >= gatewayReq.Count) return "index_error";
        var body = gatewayReq[i].Body;
        if (body is not null && ChunkRefused(filename, body)) return "refused";
        LuaMgr?.DoFileByByte(filename, body is null ? null : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body)));
        return "ok";
    }

    /// <summary>Takes request <paramref name="i"/>'s body as the protocol definitions "proto_all": kept for the scripts and stored.</summary>
    public bool ParseProtoCol(int i)
    {
        if (i < 0 || i >= gatewayReq.Count) return false;
        if (gatewayReq[i].Body is not { Length: >= MinProtoLength } body) return false;
        LuaMgr?.SetFileData("proto_all.lua", body);
        dbmager?.SetDBCtr(DBCtrlType.Type_Updata, "proto_all", body, null, null, false);
        return true;
    }

    public void ClearGateWayRea() => gatewayReq.Clear();

    /// <summary>
    /// The development fetch, a routine for this manager to run: the Lua sources listed in the development file
    /// server's "FileList.txt" become memory scripts, then the start-up goes on with <see cref="GameManager.RunLua"/>.
    /// </summary>
    public IEnumerator GetLuaDataFormSeverByBuildModel()
    {
        FindWidgets();
        nProcessIndex = 30;
        var list = Start(strDownUrl + "FileList.txt");
        yield return list.Task;
        if (list.Body is null)
        {
            Log(list.Error ?? "");
            Util.LogError(strDownUrl + "FileList.txt is download fail", true);
            gamemager?.InitEnd();
            yield break;
        }
        var entries = Encoding.UTF8.GetString(list.Body).Split(',');
        nTotal = gamemager?.bNewPlayer == true ? entries.Length : entries.Length + nMapX * nMapY + 11;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i].Trim();
            Log(entry);
            if (entry.Length == 0) continue;
            var file = Start(strDownUrl + string.Join('/', entry.Split('/').Select(Uri.EscapeDataString)));
            yield return file.Task;
            if (file.Body is not { } body)
            {
                Util.LogError(entry + " DownLoad Fail", true);
                continue;
            }
            RefreshProcess(nProcessIndex + (int)Math.Floor((double)i / nTotal * 20), 100);
            DataByte = body;
            LuaMgr?.SetFileData(entry[(entry.LastIndexOf('/') + 1)..], body);
            Log(entry + "is Download ok!!!");
        }
        gamemager?.RunLua();
        Log("InitEnd");
    }

    /// <summary>Starts a routine of this manager that fetches <paramref name="url"/> into <see cref="DataByte"/> (null on failure).</summary>
    public Routine LoadByURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return StartRoutine(Load(url), "LoadByURL");
    }

    private IEnumerator Load(string url)
    {
        DataByte = null;
        var r = Start(url);
        yield return r.Task;
        if (r.Body is null)
        {
            Log(r.Error ?? "");
            Util.LogError(url + " is download fail", true);
            yield break;
        }
        DataByte = r.Body;
    }

    /// <summary>True for four or more dot-separated decimal numbers 0..255, the first four not empty.</summary>
    public static bool CheckIPAddr(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('.');
        if (parts.Length < 4) return false;
        for (var i = 0; i < 4; i++)
            if (parts[i].Length == 0) return false;
        foreach (var p in parts)
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 255) return false;
        return true;
    }

    /// <summary>The ping time to <paramref name="text"/> in milliseconds, waiting at most 1 s on the calling thread; −1 on time-out.</summary>
    public static int TestNetConnectity(string text)
    {
        CompatibilityIP.GetIpType(text ?? "", "80", out var address, out _);
        using var ping = new Ping();
        try
        {
            var reply = ping.SendPingAsync(address, 1000);
            for (var step = 0; step < 10; step++)
            {
                if (!reply.Wait(100)) continue;
                if (reply.Result.Status != IPStatus.Success) break;
                var time = (int)reply.Result.RoundtripTime;
                Log("Ping " + text + " real ip = " + address + " time = " + time);
                return time;
            }
        }
        catch (Exception e) when (e is PingException or ArgumentException or SocketException or InvalidOperationException or AggregateException)
        {
            Log("Ping " + text + ": " + e.GetBaseException().Message);
        }
        Log("Ping " + text + " real ip = " + address + " timeout!");
        return -1;
    }
}
