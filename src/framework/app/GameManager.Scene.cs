using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The fixed parts of the scene that other managers attach to (the UI root, its canvases, layers and cameras),
/// the black cover that hides view changes, the native message box and the wait panel; the switches between
/// the city and the world map, the reset for a server change, quitting, and the per-frame watch of the back key
/// and of taps.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Current view: 0 the city, 1 the world map.</summary>
    public int nState;

    public Color HideColor;
    public Color ShowColor;

    /// <summary>What runs once when the cover has faded in.</summary>
    public Action? ShowEventCall;

    /// <summary>What runs once when the cover has faded out.</summary>
    public Action? HideEventCall;

    public bool bCanScale = true;

    /// <summary>Real time since start when the last world-map load began.</summary>
    public float fLoadmapStart;

    public float fScreenW;
    public float fScreenH;

    /// <summary>Set by the scripts; nothing here calls it.</summary>
    public Action? UIBackFun;

    private GameObject? guiRoot, worldObj, beAtk, tradeEffect, loginBtn;
    private Transform? gameTrans, topLayer, upTrans, downTrans, windowRoot, otherRoot, bottomRoot, loginRoot, lineRoot, guideRoot;
    private Camera? uiCam, sceneCamera;
    private Canvas? sceneCanvas;
    private LocalMsgBox? localBox;
    private WaitPanel? waitObj;
    private bool loginBtnWired;
    private static Font? china;

    public int nGameState => nState;

    public float fCurW => fScreenW;
    public float fCurH => fScreenH;

    // ---- roots: looked up while missing or destroyed, then kept ----

    public GameObject? GUIRoot => Keep(ref guiRoot, () => GameObject.FindWithTag(World, "GUIRoot"));

    public Transform? GameTrans => Keep(ref gameTrans, () => GameObject.FindWithTag(World, "Main")?.Transform);

    /// <summary>The server-address label; looked up on every call.</summary>
    public Text? IpText => Util.Get<Text>(GUIRoot, "Canvas1/ip/Text");

    public Transform? TopLayerTrans => Keep(ref topLayer, () => Below("Canvas2"));
    public Transform? UpTrans => Keep(ref upTrans, () => Below("Canvas1/GuiCamera1/Cover/Up"));
    public Transform? DownTrans => Keep(ref downTrans, () => Below("Canvas1/GuiCamera1/Cover/Down"));
    public Transform? WindowRoot => Keep(ref windowRoot, () => Below("Canvas1/GuiCamera1/MainRoot"));
    public Transform? OtherRoot => Keep(ref otherRoot, () => Below("Canvas1/GuiCamera1/OtherRoot"));
    public Transform? BottomRoot => Keep(ref bottomRoot, () => Below("Canvas1/GuiCamera1/BottomRoot"));
    public Transform? LoginRoot => Keep(ref loginRoot, () => Below("Canvas1/GuiCamera1/LoginRoot"));
    public Transform? LineRoot => Keep(ref lineRoot, () => Below("Canvas3/ScrollView/Viewport/Content/Map/LineRoot"));
    public Transform? GuideRoot => Keep(ref guideRoot, () => Below("Canvas1/GuiCamera1/GuideRoot"));
    public Camera? UICam => Keep(ref uiCam, () => Util.Get<Camera>(GUIRoot, "Canvas1/GuiCamera1"));
    public Camera? SceneCamera => Keep(ref sceneCamera, () => Util.Get<Camera>(GUIRoot, "Canvas/GuiCamera"));
    public Canvas? Canvascr => Keep(ref sceneCanvas, () => Util.Get<Canvas>(GUIRoot, "Canvas"));
    public GameObject? WorldObj => Keep(ref worldObj, () => Util.Child(GUIRoot, "Canvas3"));
    internal GameObject? BeAtk => Keep(ref beAtk, () => Util.Child(GUIRoot, "Canvas1/GuiCamera1/BeAtk"));
    internal GameObject? TradeEffect => Keep(ref tradeEffect, () => Util.Child(GUIRoot, "Canvas1/GuiCamera1/Trade"));
    public GameObject? Login_Btn => Keep(ref loginBtn, () => Util.Child(GUIRoot, "Canvas1/GuiCamera1/Cover/loading/loginbtn"));

    /// <summary>The native message box, made once from the built-in "loading_tips" under "Canvas1/GuiCamera1".</summary>
    public LocalMsgBox? LocalBox => Keep(ref localBox, () => MakeBuiltin<LocalMsgBox>("loading_tips", Below("Canvas1/GuiCamera1")));

    /// <summary>The wait panel, made once from the built-in "WaitPanel" under the login layer.</summary>
    public WaitPanel? WaitObj => Keep(ref waitObj, () => MakeBuiltin<WaitPanel>("WaitPanel", LoginRoot));

    /// <summary>The built-in font "ComingSoon", shared by every instance.</summary>
    public Font? China => china ??= World.Services.Get<BuiltinResources>()?.Load<Font>("ComingSoon");

    public bool IsShowWaitObj() => waitObj.IsAlive() && waitObj.GameObject.ActiveInHierarchy;

    private Transform? Below(string path) => Util.Child(GUIRoot, path)?.Transform;

    private static T? Keep<T>(ref T? field, Func<T?> find) where T : EngineObject
    {
        if (!field.IsAlive()) field = find();
        return field.IsAlive() ? field : null;
    }

    private T? MakeBuiltin<T>(string name, Transform? parent) where T : Component
    {
        if (parent is null) return null;
        var template = World.Services.Get<BuiltinResources>()?.Load<Template>(name);
        if (template is null)
        {
            Util.LogError("the built-in resource " + name + " is missing", true);
            return null;
        }
        var go = template.Instantiate(World, parent);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        return go.GetComponent<T>();
    }

    // ---- cover ----

    /// <summary>Fades the lower cover image in from transparent over <paramref name="seconds"/>, then runs <paramref name="callback"/> once.</summary>
    public void ShowCoverImage(Action? callback, float seconds)
    {
        var down = DownTrans;
        if (down is null) return;
        down.GameObject.SetActive(true);
        if (down.GetComponent<Image>() is { } image) image.Color = HideColor;
        ShowEventCall = callback;
        Tween.ColorTo(down.GameObject, ShowColor, new TweenArgs { Time = seconds, OnCompleteAction = CoverShown });
    }

    /// <summary>Fades the lower cover image out over <paramref name="seconds"/>, runs <paramref name="callback"/> once, then hides the cover.</summary>
    public void HideCoverImage(Action? callback, float seconds)
    {
        var down = DownTrans;
        if (down is null) return;
        HideEventCall = callback;
        Tween.ColorTo(down.GameObject, HideColor, new TweenArgs { Time = seconds, OnCompleteAction = CoverHidden });
    }

    private void CoverShown()
    {
        var call = ShowEventCall;
        ShowEventCall = null;
        call?.Invoke();
    }

    private void CoverHidden()
    {
        var call = HideEventCall;
        HideEventCall = null;
        call?.Invoke();
        UpTrans?.GameObject.SetActive(false);
        DownTrans?.GameObject.SetActive(false);
    }

    /// <summary>Enables or disables the image and the touch-blocking collider of the loading cover.</summary>
    public void SetGameCoverEnable(bool enable)
    {
        var cover = Util.Child(GUIRoot, "Canvas1/GuiCamera1/Cover");
        if (cover is null) return;
        if (cover.GetComponent<Image>() is { } image) image.Enabled = enable;
        if (cover.GetComponent<BoxCollider>() is { } box) box.Enabled = enable;
    }

    /// <summary>Shows or hides the login button; its click asks the platform bridge to log in.</summary>
    public void SetLoginBtnAct(bool show)
    {
        var btn = Login_Btn;
        if (btn is null) return;
        if (!loginBtnWired && btn.GetComponent<Button>() is { } button)
        {
            loginBtnWired = true;
            button.OnClick.AddListener(() => SDKMager?.LoginToServer());
        }
        btn.SetActive(show);
    }

    // ---- view switches ----

    /// <summary>Switches to the world map behind the cover.</summary>
    public void CreateMap(string unused)
    {
        nState = 1;
        ShowCoverImage(() =>
        {
            imagemager?.ClearAllUiPic();
            fLoadmapStart = World.Time.RealtimeSinceStartup;
            var map = mapManager;
            if (map is null)
            {
                Util.LogError("MapManger is null!!!!", true);
                return;
            }
            map.LoadLocalMap();
            citymager?.ExitCity();
        }, 0.5f);
    }

    /// <summary>Switches to the city behind the cover, and pre-loads the world map meanwhile.</summary>
    public void CreateCity()
    {
        if (SDKMager is { SDKScr: not null } sdk) sdk.SendAnalyticsEvent("CreateCity");
        nState = 0;
        mapManager?.ExitAnima();
        ShowCoverImage(() =>
        {
            var city = citymager;
            if (city is { bCreateCity: true }) imagemager?.ClearAllUiPic();
            city?.SetMapData();
            mapManager?.ExitMap();
            Util.CallMethod("panel_main", "Enable");
            Util.CallMethod("panel_serverlist", "clearcurserver");
        }, 0.5f);
        preCreateMap();
    }

    public void preCreateMap()
    {
        var map = mapManager;
        if (map is null)
        {
            Util.LogError("MapManger is null!!!!", true);
            return;
        }
        map.preLoadLocalMap();
    }

    /// <summary>Shows or hides the current view and the three window layers.</summary>
    public void SetWorldActive(bool bWorldAct, bool bMailRootAct, bool bOtherRootAct, bool bBottomAct)
    {
        var sceneCanvasObj = Util.Child(GUIRoot, "Canvas");
        var changed = bWorldAct != (sceneCanvasObj?.ActiveSelf ?? false);
        if (nState != 0)
        {
            WorldObj?.SetActive(bWorldAct);
            if (bWorldAct) mapManager?.ReSetAnima();
            else mapManager?.ExitAnima();
        }
        else
        {
            sceneCanvasObj?.SetActive(bWorldAct);
        }
        WindowRoot?.GameObject.SetActive(bMailRootAct);
        BottomRoot?.GameObject.SetActive(bBottomAct);
        OtherRoot?.GameObject.SetActive(bOtherRootAct);
        if (nState != 0 || !changed) return;
        if (bWorldAct)
        {
            citymager?.StartAllAnima();
            StartRoutine(CloseBuildClickLater());
        }
        else
        {
            citymager?.StopAllAnima();
        }
    }

    private static System.Collections.IEnumerator CloseBuildClickLater()
    {
        yield return Wait.Seconds(1);
        Util.CallMethod("panel_cityeffect", "CloseBuildClick");
    }

    public void RefreshByLanguageChange()
    {
        if (nState != 0) mapManager?.RefreshBuildData();
        else citymager?.RefreshBuild();
    }

    public void SetMarchRootAct(bool show)
    {
        TopLayerTrans?.GameObject.SetActive(show);
        LineRoot?.GameObject.SetActive(show);
    }

    public void ShowTradeAnima(bool show) => TradeEffect?.SetActive(show);

    public void ShowBeAtkAnima(bool show) => BeAtk?.SetActive(show);

    /// <summary>The scene camera's size becomes <paramref name="v"/> × 640, kept within 256 to 1150.</summary>
    public void SetCameraSize(float v)
    {
        var cam = SceneCamera;
        if (cam is not null) cam.OrthographicSize = Math.Clamp(v * 640f, 256f, 1150f);
    }

    public bool CanScale() => bCanScale;

    public void SetCanScale(bool can) => bCanScale = can;

    /// <summary>The pointer position converted by the UI camera into world coordinates.</summary>
    public Vector3 GetMousePos()
    {
        var p = World.Input.PointerPosition;
        return UICam?.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0)) ?? Vector3.Zero;
    }

    /// <summary>
    /// Refreshes the bound data of the active panel object of that name from the scripts' "panel_data" (script
    /// global "NotifyPanelUpdate"); an object without a binding root, or no object, refreshes nothing.
    /// </summary>
    public void UpdatePanel(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        GameObject.Find(World, name)?.GetComponent<UIAttrBindParent>()?.UpdateData();
    }

    /// <summary>Receives an analytics event table (script global "SetTGTS"); it has no effect.</summary>
    public void SetTGTS(System.Collections.Hashtable table) => ArgumentNullException.ThrowIfNull(table);

    public void SetGraphicEnable(bool enable) { }

    /// <summary>Resets the views, marches, cached world objects, panels and user data for a server change.</summary>
    public void ResetGame()
    {
        mapManager?.ExitMap();
        citymager?.ReSetCity();
        marchmager?.ResetMarch();
        Warmager?.ResetWarMarch();
        Cachemager?.ClearCurMapData();
        Panelmager?.ClearAllUI();
        ClearUserData();
    }

    // ---- quitting ----

    /// <summary>Ends the analytics run and quits; editions from 2 on quit through their channel component.</summary>
    public void QuitGame()
    {
        if (AppConst.bUseHolvaneSDK) SDKMager?.EndAnalytics();
        if (AppConst.nLoginType >= 2 && SDKMager?.SDKScr is { } channel)
        {
            channel.ExitGame();
            return;
        }
        World.Quit();
    }

    public void QuitGameByLocal() => World.Quit();

    /// <summary>Called by the host with the clipboard result: "eventNotify"."copy_text" hears whether it is exactly "OK".</summary>
    public void SetClipResult(string text) => Util.CallMethod("eventNotify", "copy_text", text == "OK");

    public void OnApplicationFocus(bool focus) { }

    protected override void Update()
    {
        var input = World.Input;
        if (input.BackPressed) QuitGame();
        if (input.GetPointerDown() && CurState == GameState.Game_Playing && UICam is { } cam)
        {
            var p = input.PointerPosition;
            Util.CallGlobalMethod("ClickButtonEffect", cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0)));
        }
    }

    protected override void OnApplicationQuit()
    {
        if (!AppConst.bUseHolvaneSDK) return;
        Util.Log("Applicaton bekill", true, false, Util.ColorNormal);
        SDKMager?.AnalyticsKilled();
    }

    protected override void OnDestroy()
    {
        Util.ClearMemory();
        LuaManager?.Close();
        GC.Collect();
        Util.Log("~GameManager was destroyed", true, false, Util.ColorNormal);
    }
}
