using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Quillbase;

/// <summary>
/// The seam between the game and its host application: starts analytics and the channel component, finds the
/// host objects, and wraps the host calls (address lookup, restart, web view, language, clipboard, memory). Host
/// answers arrive by method name ("SetIP", "setinputH", "SetClipResult") on the managers' scene object. Without
/// host objects every call takes its fallback; host failures are logged with their text.
/// </summary>
public sealed class SDKManager : Base
{
    /// <summary>Seconds of game time a host-side address lookup may take before the native lookup answers.</summary>
    public const float ParseTimeout = 20;

    public static SDKManager? _Instance;
    public static bool bInitSdk;

    /// <summary>System language → language code.</summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageMap = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Chinese"] = "zh-CN",
        ["ChineseSimplified"] = "zh-CN",
        ["ChineseTraditional"] = "zh-TW",
        ["English"] = "en",
        ["Russian"] = "ru",
        ["French"] = "fr",
        ["German"] = "de",
        ["Korean"] = "ko",
        ["Japanese"] = "ja",
        ["Spanish"] = "es",
        ["Portuguese"] = "pt",
    };

    public IPlatformHost? curActivity;
    public object? curclass;
    public channelSDK? SDKScr;
    public string strCurID = "";

    /// <summary>On-screen debug text; a scene value, or none.</summary>
    public Text? InfoText;

    private readonly StringBuilder _strBuild = new();
    public string strDomainUrl = "";
    public bool bWaitForResult;
    public float fRecordTime;

    private readonly HostMessages messages = new();
    private Routine? waitRoutine;
    private IAnalytics? analytics;

    protected override void Awake() => _Instance = this;

    /// <summary>Host answers are delivered here, on the main thread.</summary>
    protected override void Update()
    {
        if (!messages.IsEmpty) messages.Deliver(GameObject);
    }

    private bool HasHost => curActivity is not null && curclass is not null;

    // ---- start ----

    /// <summary>With publisher features on: analytics, the channel component and the host objects.</summary>
    public void InitSDK()
    {
        if (!AppConst.bUseHolvaneSDK) return;
        try
        {
            Log("InitSDK: analytics");
            analytics = PlatformServices.Analytics(World);
            analytics.Start(KeyConst.Current(KeyConst.strAnalyticsID), KeyConst.Current(KeyConst.strAnalyticsChannel));
            bInitSdk = true;
            SDKScr = GameObject.AddComponent<channelSDK>();
            Log("InitSDK: host objects");
            curActivity = PlatformServices.Host(World);
            curActivity.Attach(messages);
            curclass = curActivity.FindClass(KeyConst.Current(KeyConst.strMainClass));
            Util.LogServer("curclass ok!!!!", false);
            SDKScr.InitSDK(curActivity, curclass);
            Log("InitSDK: done");
        }
        catch (Exception e)
        {
            Util.LogException(e, "SDKManager.InitSDK");
            Util.LogServer(e.Message, true);
        }
    }

    /// <summary>When the debug text exists: optionally clears it and brings it to the front, then appends the line.</summary>
    public void SetStrInfo(string strInfo, bool bClear)
    {
        if (!InfoText.IsAlive()) return;
        if (bClear)
        {
            _strBuild.Clear();
            InfoText.Transform.SetAsLastSibling();
        }
        _strBuild.Append(strInfo).Append('\n');
        InfoText.Value = _strBuild.ToString();
    }

    public channelSDK? getChannelSDK() => SDKScr;

    /// <summary>The player's id as text: the user data's "id" on first success, then kept.</summary>
    public string strUserID
    {
        get
        {
            if (strCurID.Length == 0 && gamemager?.GetUserDataByKey("id") is { } id)
                strCurID = GameManager.ToInt64(id).ToString(CultureInfo.InvariantCulture);
            return strCurID;
        }
    }

    // ---- analytics (native) ----

    /// <summary>Records an analytics event when analytics runs.</summary>
    public void SendAnalyticsEvent(string name) => analytics?.Event(name);

    /// <summary>The play session ends (the application quits).</summary>
    public void EndAnalytics() => analytics?.EndSession();

    /// <summary>The process is being ended.</summary>
    public void AnalyticsKilled() => analytics?.ProcessKilled();

    // ---- host calls ----

    /// <summary>
    /// Resolves <paramref name="strURL"/>. With the host: true, and the answer goes to the script function
    /// "update_check.setresult" later (the host's, or the native lookup after an error or after 20 s).
    /// Otherwise false, with the native lookup in <paramref name="strResult"/> (null when it found nothing).
    /// </summary>
    public bool ParseURL(string strURL, out string? strResult)
    {
        strDomainUrl = strURL ?? "";
        Log("Parse url " + strDomainUrl);
        fRecordTime = World.Time.RealtimeSinceStartup;
        strResult = "";
        if (HasHost)
        {
            try
            {
                curActivity!.PareseURL(strDomainUrl);
                bWaitForResult = true;
                if (waitRoutine is not null) StopRoutine(waitRoutine);
                waitRoutine = StartRoutine(WaitForResult());
                return true;
            }
            catch (Exception e)
            {
                Util.LogException(e, "SDKManager.ParseURL");
            }
        }
        strResult = NativeLookup();
        return false;
    }

    private string? NativeLookup() => NetManager?.ParseUrlToIp(strDomainUrl);

    private IEnumerator WaitForResult()
    {
        yield return Wait.Seconds(ParseTimeout);
        waitRoutine = null;
        if (!bWaitForResult) yield break;
        bWaitForResult = false;
        Log("Parse url " + strDomainUrl);
        Log("Andorid Parse url Time out ");
        var result = NativeLookup();
        Util.CallMethod("update_check", "setresult", result);
        Log("TAG:Wait Wait Result Time Out ,Result is" + result);
    }

    /// <summary>The host's answer to a pending address lookup; "error" or empty takes the native lookup instead.</summary>
    public void SetIP(string strResult)
    {
        if (!bWaitForResult) return;
        var seconds = World.Time.RealtimeSinceStartup - fRecordTime;
        Log("TAG:Parse Time is " + seconds.ToString(CultureInfo.InvariantCulture));
        bWaitForResult = false;
        if (waitRoutine is not null) StopRoutine(waitRoutine);
        waitRoutine = null;
        Log("TAG:Wait ParseURL Result is " + strResult);
        string? result = strResult;
        if (string.IsNullOrEmpty(strResult) || strResult == "error")
        {
            Log("TAG:Wait Result is error," + strResult);
            Log("Parse url " + strDomainUrl);
            result = NativeLookup();
        }
        Util.CallMethod("update_check", "setresult", result);
        Log("TAG:Wait ParseURL Result is " + result);
    }

    /// <summary>The host's input height: passed to "panel_chat.setinputh" as a number (0 when it is none).</summary>
    public void setinputH(string strValue)
    {
        try
        {
            Log("InputH is " + strValue);
            var h = float.TryParse(strValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
            Util.CallMethod("panel_chat", "setinputh", h);
        }
        catch (Exception e)
        {
            Util.LogException(e, "SDKManager.setinputH");
        }
    }

    /// <summary>Restarts the application through the host; without one the game quits.</summary>
    public void ReStartGame()
    {
        if (!HasHost)
        {
            Log("Java Activity is null, Restart fail!");
            QuitGame();
            return;
        }
        try { curActivity!.AppReboot(); }
        catch (Exception e) { Util.LogException(e, "SDKManager.ReStartGame"); }
    }

    public void TurnToWeb(string strUrl)
    {
        if (!HasHost)
        {
            Log("Java Activity is null, Turn To web " + strUrl + " fail!");
            return;
        }
        Log("Turn To " + strUrl);
        try { curActivity!.ShowWebview(strUrl); }
        catch (Exception e) { Util.LogException(e, "SDKManager.TurnToWeb"); }
    }

    /// <summary>The language code of the system language; the host is asked only for a language outside the map.</summary>
    public string GetLanguage()
    {
        var system = SystemLanguage(PlatformServices.Device(World).Culture);
        if (LanguageMap.TryGetValue(system, out var code)) return code;
        if (!HasHost)
        {
            Log("Java Activity is null, getlanguage fail!");
            return "";
        }
        try { return curActivity!.GetLanguage() ?? ""; }
        catch (Exception e)
        {
            Util.LogException(e, "SDKManager.GetLanguage");
            return "";
        }
    }

    public void SetClipBoard(string str)
    {
        if (!HasHost) return;
        try { curActivity!.SetClipBoardText(str ?? ""); }
        catch (Exception e) { Util.LogException(e, "SDKManager.SetClipBoard"); }
    }

    public string GetClipBoard() => AskHost(h => h.GetClipBoardText());

    public string GetMemory() => AskHost(h => h.GetCurPhoneMemInfo());

    private string AskHost(Func<IPlatformHost, string> call)
    {
        if (!HasHost) return "";
        try { return call(curActivity!) ?? ""; }
        catch (Exception e)
        {
            Util.LogException(e, "SDKManager host call");
            return "";
        }
    }

    /// <summary>The system language's name in the language map's terms ("English", "ChineseTraditional", …).</summary>
    internal static string SystemLanguage(CultureInfo culture)
    {
        var neutral = culture.TwoLetterISOLanguageName;
        if (neutral == "zh") return IsTraditionalChinese(culture) ? "ChineseTraditional" : "ChineseSimplified";
        return neutral switch
        {
            "en" => "English",
            "ru" => "Russian",
            "fr" => "French",
            "de" => "German",
            "ko" => "Korean",
            "ja" => "Japanese",
            "es" => "Spanish",
            "pt" => "Portuguese",
            _ => culture.EnglishName,
        };
    }

    internal static bool IsTraditionalChinese(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
            if (c.Name is "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO") return true;
        return false;
    }

    // ---- exit and hooks ----

    /// <summary>Ends the application through the game manager.</summary>
    public void ExitGame() => QuitGame();

    private void QuitGame()
    {
        var game = gamemager;
        if (game.IsAlive()) game.QuitGame();
    }

    public void SendMsgToServer()
    {
        if (!HasHost) Log("Java Activity is null, start GCM fail!");
    }

    public void LoginToServer() { }
    public void LoginOut() { }
    public void EnterServer() { }
    public void SetLV(int level) { }
    public void LoginGameRole() { }
    public void showFAQs() { }
    public void AutoShowFAQs() { }
    public void InitFB() { }
    public void LoginFB() { }
    public void CreateNewAccount(long id, string name, int serverId, int gold) { }
    public void SetIsLogin(bool flag) { }
    public void SetLogOutStatus(bool flag) { }
    public void SetChangeStatus(bool flag) { }
    public bool IsChangeAccount() => false;
    public void LoginGame(int level) { }
    public void RoleLVUp(int level) { }
    public void SetAccountid(string text) { }
    public void SetServer(string text) { }
    public void BuyItem(string item, int count, double price) { }
    public void UseItem(string item, int count) { }
    public void StartMission(string missionId) { }
    public void CompletedMission(string missionId) { }
    public void FailMission(string missionId, string cause) { }
    public string channelName() => "";
    public string channelVersion() => "";
    public int channelType() => -1;

    private static void Log(string text) => Util.Log(text, true, false, Util.ColorNormal);
}
