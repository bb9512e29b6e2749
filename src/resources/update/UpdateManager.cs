using System.Globalization;
using System.Net.Sockets;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The loading bar on the cover and the hot update: the update script "update_check" decides what is out of
/// date; this manager asks the gateways for it, downloads the files into the local store, swaps the live "lua"
/// and "ui3" bundles and continues the start-up when the downloads are done.
/// </summary>
public sealed partial class UpdateManager : Base
{
    /// <summary>Module of the update script.</summary>
    public const string UpdateScript = "update_check";

    private const string LoadingRoot = "GUIRoot/Canvas1/GuiCamera1";
    private const string LoadingPath = "Cover/loading";

    /// <summary>Visible to the scripts only.</summary>
    public Image? pic, pic1;

    /// <summary>The development file server: "http://" + the development host + ":9999/".</summary>
    public string strDownUrl = "";

    /// <summary>The bar, a filled image.</summary>
    public Image? ProcessPic;

    /// <summary>The bar's caption.</summary>
    public Text? ProcessText;

    /// <summary>Files whose first download failed → their folder, in the order they first failed; emptied only by <see cref="Reset"/>.</summary>
    public OrderedDictionary<string, int> ErrorList = new(StringComparer.Ordinal);

    /// <summary>The update gateway connection, or null.</summary>
    public Socket? m_gateWaySock;

    /// <summary>The loading object "Cover/loading".</summary>
    public GameObject? UpdateUI;

    public int nMapX = 8;
    public int nMapY = 4;

    /// <summary>The HTTP gateway requests queued by the script, kept until cleared.</summary>
    public List<DownloadRequest> gatewayReq = new();

    /// <summary>The per-frame check of <see cref="gatewayReq"/> is on.</summary>
    public bool gatewayReqStart;

    /// <summary>Gateway address kept from the first request of an update.</summary>
    public string strGateIP = "";

    /// <summary>Content-server base kept from the first <see cref="StartUpdateData"/>.</summary>
    public string strcdn = "";

    /// <summary>The running base of the bar's targets.</summary>
    public int nProcessIndex;

    /// <summary>Files (or steps) of the current download or timed progress.</summary>
    public int nTotal;

    /// <summary>Download root: the content-server base + "android/" + "AB/".</summary>
    public string strCurUrl = "";

    /// <summary>Files (or steps) done.</summary>
    public int nComplete;

    /// <summary>Caption prefix of the seconds counter.</summary>
    public string strProcess = "";

    /// <summary>The seconds counter runs.</summary>
    public bool bRecordTime;

    /// <summary>Game time of the last counter or timed step (shared by both).</summary>
    public float fStartTime;

    public int nCostTime;

    /// <summary>A failed download blocks the start and asks the script to retry.</summary>
    public bool bMandatoryUpdate;

    /// <summary>Batch downloads started since the last <see cref="StartUpdateData"/>.</summary>
    public int nUpdateCount;

    /// <summary>The bar is moving towards its target.</summary>
    public bool bStartProcesAnima;

    /// <summary>The bar's target fill, 0..1.</summary>
    public float fDest;

    /// <summary>Called when the timed progress ends.</summary>
    public LuaFunction? CompleteCall;

    public bool bTimeProcess;
    public string strTimeInfo = "";

    /// <summary>The last body fetched by the development fetch or <see cref="LoadByURL"/>.</summary>
    public byte[]? DataByte;

    private bool reportedNoWidgets;
    private LuaManager? m_Lua;
    private ImageManger? m_Image;

    private LuaManager? LuaMgr => Cached(ref m_Lua, ManagerName.Lua);
    private ImageManger? ImageMgr => Cached(ref m_Image, ManagerName.Pic);

    // ---- the loading bar ----

    /// <summary>New target <paramref name="nCur"/> of <paramref name="nTotal"/> (0 counts as 1); the bar climbs to it and never back.</summary>
    public void RefreshProcess(int nCur, int nTotal)
    {
        FindWidgets();
        Logmager?.AddDataToCache(nCur.ToString(CultureInfo.InvariantCulture), "", "process");
        fDest = (float)nCur / (nTotal == 0 ? 1 : nTotal);
        bStartProcesAnima = true;
    }

    public void ShowUpDateUI()
    {
        StopAllRoutines();
        FindWidgets();
        UpdateUI?.SetActive(true);
        bStartProcesAnima = false;
    }

    public void HideUpDateUI()
    {
        StopAllRoutines();
        FindWidgets();
        if (!UpdateUI.IsAlive()) return;
        if (ProcessPic.IsAlive()) ProcessPic.FillAmount = 1;
        SetProcessText(nTotal + "/" + nTotal);
        UpdateUI.SetActive(false);
        bStartProcesAnima = false;
    }

    public void SetProcessText(string text)
    {
        if (ProcessText.IsAlive()) ProcessText.Value = text ?? "";
    }

    /// <summary>A progress of <paramref name="nCount"/> one-second steps, calling <paramref name="call"/> at its end.</summary>
    public void SetTimeProcess(string text, int nCount, LuaFunction? call)
    {
        strTimeInfo = text ?? "";
        nTotal = nCount;
        nComplete = 0;
        if (!ReferenceEquals(CompleteCall, call)) CompleteCall?.Dispose();
        CompleteCall = call;
        bTimeProcess = true;
        fStartTime = World.Time.Time;
        RefreshProcess(0, nTotal);
    }

    public void EndTimeProcess()
    {
        nTotal = 0;
        nComplete = 0;
        bTimeProcess = false;
        RefreshProcess(0, 0);
    }

    /// <summary>The platform folder of the content server.</summary>
    public string GetCurPlatform() => "android/";

    /// <summary>Finds the loading object, the bar and its caption on first use (again after <see cref="Reset"/>).</summary>
    private void FindWidgets()
    {
        if (UpdateUI.IsAlive()) return;
        strDownUrl = "http://" + (gamemager?.strLocalIP ?? "") + ":9999/";
        UpdateUI = Util.Child(GameObject.Find(World, LoadingRoot), LoadingPath);
        if (UpdateUI is null)
        {
            // Looked for again on every use; reported once.
            if (!reportedNoWidgets) Util.LogError("UpdateManager: no loading object at " + LoadingRoot + "/" + LoadingPath, true);
            reportedNoWidgets = true;
            return;
        }
        ProcessPic = Util.Get<Image>(UpdateUI, "Image/Image/Image");
        ProcessText = Util.Get<Text>(UpdateUI, "Image/Text");
        Log("strDownUrl = " + strDownUrl);
    }

    protected override void Update()
    {
        Counters();
        MoveBar();
        CheckGatewayRequests();
    }

    private void Counters()
    {
        var now = World.Time.Time;
        if (bRecordTime && now - fStartTime > 1)
        {
            fStartTime = now;
            nCostTime++;
            SetProcessText(strProcess + " " + nCostTime + "s(" + nComplete + "/" + nTotal + ")");
        }
        if (!bTimeProcess || now - fStartTime <= 1) return;
        fStartTime = now;
        nComplete++;
        RefreshProcess(nComplete, nTotal);
        if (nComplete < nTotal) return;
        bTimeProcess = false;
        var call = CompleteCall;
        if (call is null) return;
        try { call.Invoke(); }
        catch (LuaException e) { Util.LogError(e.FullText, true); }
    }

    // Hundredths of the fill are compared with a little slack, so that the float steps of 0.01 land on the target.
    private const float FillSlack = 1e-4f;

    private void MoveBar()
    {
        if (!bStartProcesAnima || !ProcessPic.IsAlive()) return;
        var fill = ProcessPic.FillAmount;
        if (fill < fDest - FillSlack) ProcessPic.FillAmount = fill + 0.01f;
        else bStartProcesAnima = false;
        SetProcessText((int)Math.Floor(ProcessPic.FillAmount * 100 + FillSlack * 100) + " / 100");
    }

    // ---- lifecycle ----

    /// <summary>Closes the gateway connection and returns the manager to its state when made (the map sizes, batch count and last body stay).</summary>
    public override void Reset()
    {
        CloseGateWaySocket();
        StopAllRoutines();
        pic = pic1 = null;
        strDownUrl = "";
        ProcessPic = null;
        ProcessText = null;
        ErrorList = new(StringComparer.Ordinal);
        UpdateUI = null;
        reportedNoWidgets = false;
        gatewayReq = new();
        gatewayReqStart = false;
        strGateIP = "";
        strcdn = "";
        nProcessIndex = 0;
        nTotal = 0;
        strCurUrl = "";
        nComplete = 0;
        strProcess = "";
        bRecordTime = false;
        fStartTime = 0;
        nCostTime = 0;
        bMandatoryUpdate = false;
        bStartProcesAnima = false;
        fDest = 0;
        CompleteCall?.Dispose();
        CompleteCall = null;
        bTimeProcess = false;
        strTimeInfo = "";
        batchFiles.Clear();
        batchDone.Clear();
    }

    protected override void OnDestroy()
    {
        CloseGateWaySocket();
        CompleteCall?.Dispose();
        CompleteCall = null;
    }

    private static void Log(string text) => Util.Log(text, true, false, Util.ColorNormal);

    private static void LogRed(string text) => Util.Log(text, true, false, Util.ColorRed);

    private static string Seconds4(double seconds) => seconds.ToString("F4", CultureInfo.InvariantCulture);
}
