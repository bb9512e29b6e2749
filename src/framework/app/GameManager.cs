using System.Collections;
using System.Globalization;
using Engine;

namespace Quillbase;

/// <summary>
/// The game manager: walks the start-up chain from the moment it wakes to the start of the game scripts
/// (settings, database check, script bundle, Lua state, hot update, start-up script, panels, picture sets),
/// keeps the game state, the loading-bar targets and the boot-time points. Most steps wait for another
/// manager's completion, so the chain is a sequence of callbacks. Scene roots, the cover and the view
/// switches are in GameManager.Scene.cs; settings, records and user data in GameManager.Records.cs.
/// </summary>
public sealed partial class GameManager : Base, IDBStartupChain, INetworkHost
{
    internal const string DBErrorText = "DB Order is error \nPlease restart game.";

    /// <summary>Frame rate set at start.</summary>
    public static int s_TargetFPS = 30;

    /// <summary>Current game state; the scripts read and write it directly (without the effects of <see cref="SetCurGameState"/>).</summary>
    public GameState CurState = GameState.Game_None;

    /// <summary>Number of the next boot-time point.</summary>
    public int nLogIndex;

    /// <summary>Real time since start at the previous boot-time point.</summary>
    public float fLoadTime;

    /// <summary>Boot-time points are also logged as lines.</summary>
    public bool bLogTime = true;

    /// <summary>Low-memory pictures, chosen at start from the device memory.</summary>
    public bool bUseSmallPic;

    /// <summary>The version text on the loading cover, found at wake.</summary>
    public Text? VerSionText;

    private bool bInit;
    private bool bNew;

    /// <summary>The game scripts have started.</summary>
    public bool bInitGame => bInit;

    /// <summary>New-player mode, from the "newplayer" flag read at wake.</summary>
    public bool bNewPlayer
    {
        get => bNew;
        set => bNew = value;
    }

    protected override void Awake()
    {
        HideColor = new Color(0, 0, 0, 0);
        ShowColor = new Color(0, 0, 0, 1);
        var text = GameObject.Find(World, "GUIRoot/Canvas1/GuiCamera1/Cover/loading/Text")?.GetComponent<Text>();
        if (text is not null)
        {
            VerSionText = text;
            text.Value = "Version:" + AppConst.strGameVersion;
        }
        LoadSetting();
        if (Util.GetInt("newplayer", 0) == 1)
        {
            bNew = true;
            Util.RemoveData("newplayer");
        }
    }

    /// <summary>Sets the cover's version text to "Version:" and <paramref name="version"/>.</summary>
    public void SetVersionText(string version)
    {
        if (VerSionText.IsAlive()) VerSionText.Value = "Version:" + version;
    }

    /// <summary>The start of the chain, called by <see cref="Main"/> once the managers are registered.</summary>
    public void Init()
    {
        // From here on log lines leave through the trace endpoint instead of the console.
        Util.gamemager = this;
        var sdk = SDKMager;
        sdk?.SetStrInfo("test", false);
        sdk?.InitSDK();
        // Our world never loads another scene, so the manager object and the UI root need no marking to survive one.
        bUseSmallPic = DeviceMemoryMB <= 2048;
        if (mPhoneLevel == Phone_Performance_Level.LEVEL_MAX) SetPhoneLevel();
        _ = MobileID;
        // Screen sleep, running in the background and vertical sync belong to the window backend.
        World.Time.TargetFrameRate = s_TargetFPS;
        MathScr.InitAnimaHash();
        SetGameStartLog(GameStartTimeNode.Game_Start);
        CheckDB();
        RefreshProcess(10, 100);
    }

    /// <summary>
    /// Uses the live database when the version kept in the settings equals the build's; otherwise replaces it
    /// with the template shipped with the application.
    /// </summary>
    public void CheckDB()
    {
        Logmager?.AddDataToList("boot", "checkdb", "boot");
        SetGameStartLog(GameStartTimeNode.Game_CheckDB);
        CurState = GameState.Game_CheckDB;
        var db = dbmager;
        if (db is null)
        {
            Util.LogError("CheckDB: no DBManager is registered", true);
            return;
        }
        var path = db.LiveDBPath;
        if (File.Exists(path))
        {
            var stored = Util.GetString(DBVersionKey, "");
            Log("存在DB!!! DBID=" + stored + " CurDBVersion=" + AppConst.strDBVersion);
            if (stored.Length > 0 && stored == AppConst.strDBVersion)
            {
                SetGameStartLog(GameStartTimeNode.Game_CheckDBOK);
                Log("版本比较成功，开始初始化");
                OpenKeptDB(db, path, recordVersion: false);
                return;
            }
            if (stored.Length == 0 && SettingsStore.LoadProblem is not null)
            {
                // The version record went with a damaged settings file, not with a new build: the store stays when
                // it opens and checks sound, and the record is written again.
                Util.LogWarning("the settings file was damaged: the live database is kept and its version recorded again", true);
                OpenKeptDB(db, path, recordVersion: true);
                return;
            }
            Log("版本比较失败，删除DB，创建新DB");
        }
        else
        {
            RefreshProcess(12, 100);
        }
        SetNewDB(db, path);
    }

    private const string DBVersionKey = nameof(SettingType.set_dbversion);

    private void SetNewDB(DBManager db, string path)
    {
        if (File.Exists(path))
        {
            Log("存在DB ! 删除DB");
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The start-up cannot go on; the player is told instead of waiting on the loading screen.
                Util.LogError(e.Message, true);
                ShowMsgBox(DBErrorText);
                return;
            }
            Log("开始转移DB1 !");
            RefreshProcess(30, 100);
        }
        else
        {
            Log("开始转移DB !");
        }
        db.StartupChain = this;
        db.StartRoutine(db.LoadFormWWWForAndroid(), "LoadFormWWWForAndroid");
    }

    private void OpenKeptDB(DBManager db, string path, bool recordVersion)
    {
        db.SetDBCtr(DBCtrlType.Type_Open, path, null, d => OnKeptDBOpened(d, db, recordVersion), null, false);
        // The store runs its commands in order, so the open comes before anything StartBaseLua queues.
        StartBaseLua();
    }

    private void OnKeptDBOpened(DBCtrData data, DBManager db, bool recordVersion)
    {
        if (data is { bSucces: true })
        {
            Logmager?.AddDataToList("boot", "dbopenok", "boot");
            if (recordVersion) SetVersionNum();
        }
        else
        {
            ShowMsgBox(DBErrorText);
            Logmager?.AddDataToList("boot", "dbopenfail", "boot");
            Log("DB打开失败");
            // A live database that does not open, or fails its check, would fail the same way on every start:
            // it is set aside, and the next start copies the template.
            db.SetAsideLiveDB();
            Util.RemoveData(DBVersionKey);
            SaveSettingsNow();
        }
        RefreshProcess(15, 100);
    }

    /// <summary>Reads the account record, then asks for the script bundle, whose arrival calls <see cref="StartCheckUpdate"/>.</summary>
    public void StartBaseLua()
    {
        GetAccountID();
        var lua = LuaManager;
        if (lua is null)
        {
            Util.LogError("StartBaseLua: no LuaManager is registered", true);
            return;
        }
        // The loader's bundle arrival continues with StartCheckUpdate (LuaManager wires it when it wakes).
        // Without bundles the scripts are read from files, so there is no arrival to wait for.
        if (AppConst.LuaBundleMode) lua.InitLuaBundle();
        else StartCheckUpdate();
    }

    /// <summary>A script bundle has arrived from the store ("lua" at start, "baselua" when the scripts ask).</summary>
    public void StartCheckUpdate()
    {
        SetGameStartLog(GameStartTimeNode.Game_LoadBaseLua);
        musicMager?.PlayBacksound("loading");
        if (AppConst.LuaServerMode)
        {
            Log("start Lua Server Model");
            var update = UpdateMager;
            update?.StartRoutine(update.GetLuaDataFormSeverByBuildModel(), "GetLuaDataFormSeverByBuildModel");
            return;
        }
        RunLua();
    }

    /// <summary>Starts the Lua state (once), loads the shared pictures and starts the hot update.</summary>
    public void RunLua()
    {
        var lua = LuaManager;
        // A later script bundle ("baselua") comes through here again; the running state keeps its scripts.
        if (lua is not null && lua.lua is null) lua.InitStart();
        SetGameStartLog(GameStartTimeNode.Game_LoadLUADll);
        imagemager?.LoadDependImage("ui3", () => SetGameStartLog(GameStartTimeNode.Game_LoadPic_UI3));
        if (AppConst.UpdateMode)
        {
            Logmager?.AddDataToList("boot", "startupdate", "boot");
            Log("开始更新");
            var update = UpdateMager;
            if (update is null)
            {
                Util.LogError("RunLua: no UpdateManager is registered", true);
                return;
            }
            update.GetLocalVersion();
            return;
        }
        Log("开始加载游戏");
        OnInitialize();
    }

    /// <summary>The hot update has finished (or was skipped): the start-up script runs next.</summary>
    public void OnInitialize()
    {
        UpdateMager?.CloseGateWaySocket();
        Logmager?.AddDataToList("boot", "startloadgame", "boot");
        CurState = GameState.Game_LoadLua;
        RefreshProcess(81, 100);
        InitEnd();
    }

    public void InitEnd()
    {
        InitializeForEdit();
        RefreshProcess(70, 100);
    }

    /// <summary>Runs "load_first" and its "startload", which hands back "load_first.paneltb".</summary>
    public void InitializeForEdit()
    {
        LuaManager?.DoFile2("load_first");
        Util.CallMethod("load_first", "startload");
    }

    /// <summary>
    /// Pre-creates the panels of the start-up script's table "load_first.paneltb" (entries with "name" and
    /// "fun"), then asks for the picture sets; the "flag" set starts the game scripts.
    /// </summary>
    public void LoadingFirst(Hashtable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var n = table.Count;
        if (n > 0)
        {
            var step = 10 / n;
            var requested = 0;
            var panels = Panelmager;
            foreach (DictionaryEntry e in table)
            {
                if (e.Value is not Hashtable entry) continue;
                var name = Convert.ToString(entry["name"], CultureInfo.InvariantCulture) ?? "";
                var fun = entry["fun"] is { } f ? Util.Int(f) : 0;
                if (panels is null)
                {
                    Util.LogError("LoadingFirst: no PanelManager is registered for " + name, true);
                    continue;
                }
                requested++;
                // Arrivals come on later frames, after every request, so each one sets 70 + step × requests made.
                panels.CreatePanelObj(name, fun, () => RefreshProcess(70 + step * requested, 100));
            }
        }
        var images = imagemager;
        if (images is null)
        {
            Util.LogError("LoadingFirst: no ImageManager is registered", true);
            return;
        }
        images.LoadImageAb("flag", "test", StartGame);
        images.LoadDependImage("equip_material", () => SetGameStartLog(GameStartTimeNode.Game_UiPic_equip_material));
        images.LoadDependImage("uipic", () => SetGameStartLog(GameStartTimeNode.Game_UiPic_uipic));
        images.LoadDependImage("item", () => SetGameStartLog(GameStartTimeNode.Game_UiPic_item));
        images.LoadDependImage("mapback", () => SetGameStartLog(GameStartTimeNode.Game_UiPic_mapback));
    }

    /// <summary>The "flag" pictures are ready: the game scripts start.</summary>
    private void StartGame()
    {
        SetGameStartLog(GameStartTimeNode.Game_LoadGameLua);
        Logmager?.AddDataToList("boot", "startinitgame", "boot");
        RefreshProcess(83, 100);
        CurState = GameState.Game_ConnectSever;
        Log("Start Game!");
        LuaManager?.RunGameLua();
        SetGameStartLog(GameStartTimeNode.Game_RequireLua);
        bInit = true;
    }

    /// <summary>
    /// Sets the state; false for a value outside 0 to 12. States 4, 6 and 7 answer whether the socket stays on
    /// its server (<see cref="NetworkManager.CompareIP"/>); state 9 starts the city effects of the scripts.
    /// </summary>
    public bool SetCurGameState(int n)
    {
        if ((uint)n > (uint)GameState.Max) return false;
        CurState = (GameState)n;
        switch ((GameState)n)
        {
            case GameState.Game_ConnectSever or GameState.Game_StartGame or GameState.Game_LogFail:
                return NetManager?.CompareIP() ?? true;
            case GameState.Game_Playing:
                Util.CallGlobalMethod("start_city_effects");
                return true;
            default:
                return true;
        }
    }

    public int GetGameState() => (int)CurState;

    // ---- IDBStartupChain: what the store's template copy reports ----

    /// <summary>Loading-bar target <paramref name="nCur"/> of <paramref name="nTotal"/>.</summary>
    public void RefreshProcess(int nCur, int nTotal) => UpdateMager?.RefreshProcess(nCur, nTotal);

    void IDBStartupChain.OnDBReplaced()
    {
        SetGameStartLog(GameStartTimeNode.Game_RePlaceDB);
        StartBaseLua();
    }

    /// <summary>The native message box with <paramref name="text"/> and an "Ok" button.</summary>
    public void ShowMsgBox(string text) => LocalBox?.OPenMsg(text, MsgType.None);

    // ---- boot-time points ----

    public void SetGameStartLog(GameStartTimeNode node) => BootPoint($"{nLogIndex} {node} CostTime:{Seconds(SinceLastPoint())}", "BootTime");

    public void SetGameStartLog(int node) => BootPoint($"{nLogIndex} {NodeName(node)} CostTime:{Seconds(SinceLastPoint())}", "BootTime");

    public void SetGameStartLog(GameStartTimeNode node, string name) =>
        BootPoint($"{nLogIndex} {node} {name}  CostTime:{Seconds(SinceLastPoint())}", "BootTime");

    public void SetGameStartLog(int node, string name) =>
        BootPoint($"{nLogIndex} {NodeName(node)} {name} CostTime:{Seconds(SinceLastPoint())}", "BootTime");

    public void SetGameLoadEndLog(GameStartTimeNode node) => BootPoint($"{nLogIndex} {node}  CostTime:{Seconds(Now())}", "BootTime");

    public void SetGameLoadEndLog(int node) => BootPoint($"{nLogIndex} {NodeName(node)}  CostTime:{Seconds(Now())}", "BootTime");

    public void SetGameParseUrlLog(GameStartTimeNode node) => BootPoint($"{nLogIndex} {node} CostTime:{Seconds(SinceLastPoint())}", "BootParseUrl");

    public void SetGameParseUrlLog(int node) => BootPoint($"{nLogIndex} {NodeName(node)} CostTime:{Seconds(SinceLastPoint())}", "BootParseUrl");

    private void BootPoint(string text, string eventText)
    {
        Logmager?.AddBootTime(text, eventText);
        if (bLogTime) Util.Log("TAG:GameStartLog " + text, true, false, Util.ColorGreen);
        fLoadTime = Now();
        nLogIndex++;
    }

    private float Now() => World.Time.RealtimeSinceStartup;

    private float SinceLastPoint() => Now() - fLoadTime;

    private static string NodeName(int node) =>
        Enum.IsDefined(typeof(GameStartTimeNode), node) ? ((GameStartTimeNode)node).ToString() : node.ToString(CultureInfo.InvariantCulture);

    /// <summary>Seconds in the general form of a single-precision number, up to 7 significant digits.</summary>
    internal static string Seconds(float seconds) => seconds.ToString("G7", CultureInfo.InvariantCulture);

    private static void Log(string text) => Util.Log(text, true, false, Util.ColorRed);
}
