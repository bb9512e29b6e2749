using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Engine;

namespace Quillbase;

/// <summary>
/// The log collector's client: event records as one-line JSON texts, queued as the Base64 of their UTF-8 bytes
/// and posted one per second as the form field "txt" to the address the scripts give. Before the address is
/// known ordinary records are dropped, boot-timing points are held and progress records queue at once. The queue
/// is bounded: when full, the oldest record is dropped and counted.
/// </summary>
public sealed class LogManager : Base
{
    /// <summary>Records the queue holds at most.</summary>
    public const int MaxQueued = 1000;

    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public string strLogIP = "";
    public string strMyIP = "";
    public readonly Queue<string> MsgList = new();
    private string userid = "";
    private readonly StringBuilder strBuild = new();
    public bool bLoopSend;
    public int nTime = 1;
    public Dictionary<string, object>? DataList;
    public readonly OrderedDictionary<string, string> BootTimeList = new(StringComparer.Ordinal);

    /// <summary>Records dropped because the queue was full.</summary>
    public int nDropped { get; private set; }

    /// <summary>Posts started so far.</summary>
    public int nPosted { get; private set; }

    // How each post ended, in order: the failure's message, or null for a post that went through.
    private readonly ConcurrentQueue<string?> postOutcomes = new();
    private string? reportedFailure;

    protected override void Awake() => InvokeRepeating(nameof(AddOnlineTime), 1, 300);

    protected override void OnDestroy() => bLoopSend = false;

    private void AddOnlineTime()
    {
        if (!AppConst.bLog || !AppConst.bUseHolvaneSDK) return;
        AddDataToList("onlinetime", nTime.ToString(CultureInfo.InvariantCulture), "");
        nTime++;
    }

    /// <summary>Queues a record once the collector's address is known.</summary>
    public void AddDataToList(string strCol, string strInfo, string strLable)
    {
        if (!bLoopSend || !AppConst.bLog) return;
        Enqueue(BuildRecord(strCol, strInfo, strLable));
    }

    /// <summary>Queues a record even before the collector's address is known.</summary>
    public void AddDataToCache(string strCol, string strInfo, string strLable)
    {
        if (!AppConst.bLog || !AppConst.bUseHolvaneSDK) return;
        Enqueue(BuildRecord(strCol, strInfo, strLable));
    }

    /// <summary>A boot-timing point: queued when the address is known, otherwise held (a label once).</summary>
    public void AddBootTime(string strlabel, string strInfo)
    {
        if (bLoopSend)
        {
            AddDataToList("", strInfo, strlabel);
            return;
        }
        BootTimeList.TryAdd(strlabel ?? "", strInfo ?? "");
    }

    /// <summary>The collector's address and the device's own: the device record, the held boot points, then the sender.</summary>
    public void SetLogIP(string strIP, string strMeIP)
    {
        if (!AppConst.bLog || !AppConst.bUseHolvaneSDK) return;
        strLogIP = strIP ?? "";
        strMyIP = strMeIP ?? "";
        bLoopSend = true;
        AddDataToList("device", DeviceText(), "device");
        foreach (var (label, info) in BootTimeList) AddDataToList("", info, label);
        BootTimeList.Clear();
        if (!IsInvoking(nameof(SendMsg))) InvokeRepeating(nameof(SendMsg), 1, 1);
    }

    /// <summary>Gathers the device information once; nothing reads it.</summary>
    public void AddAnalyticsEvent(string eventName)
    {
        if (DataList is not null) return;
        try
        {
            var device = PlatformServices.Device(World);
            DataList = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["memory"] = SDKMager?.GetMemory() ?? "",
                ["systemMemorySize"] = device.SystemMemoryMB,
                ["deviceModel"] = device.DeviceModel,
                ["deviceUniqueIdentifier"] = device.DeviceUniqueIdentifier,
                ["operatingSystem"] = device.OperatingSystem,
            };
        }
        catch (Exception e)
        {
            Util.LogException(e, "AddAnalyticsEvent failed");
        }
    }

    /// <summary>The player id as text, looked up in the user data until found.</summary>
    public string strUserId
    {
        get
        {
            if (userid.Length == 0 && gamemager?.GetUserDataByKey("id") is { } id)
                userid = id is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : id.ToString() ?? "";
            return userid;
        }
    }

    /// <summary>One JSON member: the key and the escaped value, each in double quotes.</summary>
    public string SetKeyAndValue(string key, string value) => "\"" + Escape(key) + "\":\"" + Escape(value) + "\"";

    /// <summary>The record's JSON text, before encoding.</summary>
    internal string RecordJson(string strCol, string strInfo, string strLable)
    {
        var time = World.Time;
        var fps = time.DeltaTime > 0 ? (int)(1 / time.DeltaTime) : 0;
        var ping = NetManager?.fPing ?? 0;
        strBuild.Clear();
        strBuild.Append('{')
            .Append(SetKeyAndValue("ping", ping.ToString("F2", CultureInfo.InvariantCulture))).Append(',')
            .Append(SetKeyAndValue("fps", fps.ToString(CultureInfo.InvariantCulture))).Append(',')
            .Append(SetKeyAndValue("udid", gamemager?.MobileID ?? "")).Append(',')
            .Append(SetKeyAndValue("ip", strMyIP)).Append(',')
            .Append(SetKeyAndValue("userid", strUserId)).Append(',')
            .Append(SetKeyAndValue("version", AppConst.strGameVersion)).Append(',')
            .Append("\"msgs\":[{")
            .Append(SetKeyAndValue("tm", (gamemager?.GetCurServerTime() ?? 0).ToString(CultureInfo.InvariantCulture))).Append(',')
            .Append(SetKeyAndValue("col", strCol ?? "")).Append(',')
            .Append(SetKeyAndValue("str", strInfo ?? "")).Append(',')
            .Append(SetKeyAndValue("label", strLable ?? ""))
            .Append("}]}");
        return strBuild.ToString();
    }

    private string BuildRecord(string strCol, string strInfo, string strLable) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(RecordJson(strCol, strInfo, strLable)));

    private void Enqueue(string record)
    {
        if (MsgList.Count >= MaxQueued)
        {
            MsgList.Dequeue();
            nDropped++;
            if (nDropped == 1 || nDropped % 100 == 0)
                Util.LogError($"LogManager: queue full, {nDropped} oldest records dropped so far", true);
        }
        MsgList.Enqueue(record);
    }

    /// <summary>The sender, every second: posts the first queued record. A failed post loses it.</summary>
    private void SendMsg()
    {
        while (postOutcomes.TryDequeue(out var outcome)) Report(outcome);
        if (MsgList.Count == 0) return;
        var record = MsgList.Dequeue();
        if (!Uri.TryCreate(strLogIP, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Util.LogError($"LogManager: the collector address '{strLogIP}' is not an http address; record dropped", true);
            return;
        }
        nPosted++;
        _ = Post(uri, record);
    }

    private async Task Post(Uri uri, string record)
    {
        try
        {
            using var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("txt", record)]);
            using var response = await http.PostAsync(uri, content).ConfigureAwait(false);
            postOutcomes.Enqueue(null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            postOutcomes.Enqueue(e.Message);
        }
    }

    /// <summary>
    /// A collector that keeps failing (it is down, say) is reported once, and again only when the failure changes;
    /// when posts go through again, that is said once too.
    /// </summary>
    private void Report(string? failure)
    {
        if (failure == reportedFailure) return;
        if (failure is null) World.Console.Write("LogManager: posts reach the collector again");
        else Util.LogError("LogManager: post failed: " + failure, true);
        reportedFailure = failure;
    }

    /// <summary>The device record's text: each label followed by its value.</summary>
    private string DeviceText()
    {
        var d = PlatformServices.Device(World);
        var g = d.Graphics;
        var s = new StringBuilder();
        void Add(string label, object value) =>
            s.Append(label).Append(value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value.ToString());
        Add("设备模型：", d.DeviceModel);
        Add(" 设备名称：", d.DeviceName);
        Add(" 设备类型：", d.DeviceType);
        Add(" 设备唯一标识符：", d.DeviceUniqueIdentifier);
        Add(" 显卡标识符：", g.DeviceId);
        Add(" 显卡设备名称：", g.DeviceName);
        Add(" 显卡厂商：", g.Vendor);
        Add(" 显卡厂商ID:", g.VendorId);
        Add(" 显存（M）：", g.MemoryMB);
        Add(" 显卡像素填充率(百万像素/秒)，-1未知填充率：", g.FillRate);
        Add(" 显卡支持Shader层级：", g.ShaderLevel);
        Add(" 支持最大图片尺寸：", g.MaxTextureSize);
        Add(" npotSupport：", g.NpotSupport);
        Add(" 操作系统：", d.OperatingSystem);
        Add(" CPU处理核数：", d.ProcessorCount);
        Add(" CPU类型：", d.ProcessorType);
        Add(" 支持的渲染目标数量：", g.RenderTargetCount);
        Add(" supports3DTextures：", g.Supports3DTextures);
        Add(" 支持计算着色器：", g.SupportsComputeShaders);
        Add(" 支持图像特效：", g.SupportsImageEffects);
        Add(" supportsInstancing：", g.SupportsInstancing);
        Add(" supportsRenderTextures：", g.SupportsRenderTextures);
        Add(" supportsRenderToCubemap：", g.SupportsRenderToCubemap);
        Add(" supportsShadows：", g.SupportsShadows);
        Add(" supportsSparseTextures：", g.SupportsSparseTextures);
        Add(" supportsStencil：", g.SupportsStencil);
        Add(" supportsVertexPrograms：", g.SupportsVertexPrograms);
        Add(" supportsVibration：", g.SupportsVibration);
        Add(" 内存大小：", d.SystemMemoryMB);
        return s.ToString();
    }

    /// <summary>JSON string escaping: quotes, backslashes and control characters.</summary>
    internal static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
