using System.Collections;
using System.Numerics;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// Makes the script-driven panels and a few other objects from the bundles of the local store, keeps the panel
/// stack and the current panel, and gives each bundle back to the store by a timer once its objects exist. A
/// panel's object name is its panel name, its bundle key and the name of the Lua table that hears its events.
/// </summary>
public sealed class PanelManager : Base
{
    public const float PanelBundleHold = 5f;
    public const float ObjectBundleHold = 10f;
    public const float TemplateBundleHold = 2f;

    /// <summary>The panels that stay shown when another panel is pushed over the current one.</summary>
    private static readonly string[] MainPanels =
    [
        "panel_main", "panel_bottom_group", "panel_world", "panel_progressList", "panel_clickbutton",
        "panel_cityeffect", "tips", "panel_reward", "panel_server_notice",
    ];

    // The stack's top is the last entry; walks go from the top down.
    private readonly List<LuaBehaviour> _panelStack = new();
    private LuaBehaviour? panelCur;
    private readonly List<string> WaitToCreateList = new();
    private readonly Dictionary<string, byte[]> ConfigList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> ObjPreList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte> MainUiList = new(StringComparer.Ordinal);

    /// <summary>The current panel; a destroyed one counts as none.</summary>
    internal LuaBehaviour? Current => panelCur.IsAlive() ? panelCur : null;

    protected override void Awake()
    {
        foreach (var name in MainPanels) MainUiList.TryAdd(name, 1);
    }

    protected override void OnDestroy()
    {
        ConfigList.Clear();
        GC.Collect();
        Util.Log("~PanelManager was destroyed", true, false, Util.ColorNormal);
    }

    // ---- pushing and replacing ----

    /// <summary>Shows the panel <paramref name="strName"/>, creating it from its bundle under the parent of <paramref name="nFun"/> if needed.</summary>
    public void PushPanel(string? strName, int nFun)
    {
        if (RefuseEmpty(strName, nameof(PushPanel))) return;
        var name = strName!;
        var cur = Current;
        // A pre-created panel is current while still hidden; its first push shows it. Only a shown current
        // panel is refused, or the last panel pre-created at start-up could never be shown.
        if (cur is not null && cur.Name == name && cur.GameObject.ActiveSelf)
        {
            World.Console.Write(name + " is current interface");
            return;
        }
        if (WaitToCreateList.Contains(name))
        {
            Util.Log("UI " + name + "Is Creating! Wait!!", true, false, Util.ColorNormal);
            return;
        }
        var stacked = GetUI(name);
        if (stacked is not null)
        {
            HideCurrentFor(name);
            panelCur = stacked;
            stacked.Enable();
            StickElement(stacked);
            return;
        }
        // A panel placed by the scripts without the stack is only shown again; the current panel stays as it is.
        var child = Util.Child(GetParentByIndex(nFun), name);
        if (child is not null)
        {
            child.SetActive(true);
            return;
        }
        WaitToCreateList.Add(name);
        CreatePanel(name, nFun);
    }

    /// <summary>Frees the top panel, then pushes <paramref name="strName"/>.</summary>
    public void ReplacePanel(string? strName, int nFun)
    {
        if (RefuseEmpty(strName, nameof(ReplacePanel))) return;
        if (_panelStack.Count == 0)
        {
            Util.Log("_panelStack is null, don't can replace Panel", true, false, Util.ColorNormal);
            return;
        }
        var cur = Current;
        if (cur is not null && cur.Name == strName)
        {
            Util.Log(strName + " is current interface", true, false, Util.ColorNormal);
            return;
        }
        var top = _panelStack[^1];
        _panelStack.RemoveAt(_panelStack.Count - 1);
        FreePanel(top);
        panelCur = null;
        PushPanel(strName, nFun);
    }

    /// <summary>
    /// The current panel is hidden only once the push has something to show: a failed push leaves it shown and
    /// current. Panels of type 1 stay, and main panels are pushed over the current one without hiding it.
    /// </summary>
    private void HideCurrentFor(string name)
    {
        var cur = Current;
        if (cur is null || cur.GetUIType() == 1 || MainUiList.ContainsKey(name)) return;
        cur.Disable();
    }

    private void CreatePanel(string name, int nFun) => RequestBundle(name, bundle =>
    {
        if (bundle is null)
        {
            Util.Log(name + "is load Faile", true, false, Util.ColorNormal);
            WaitToCreateList.Remove(name);
            return;
        }
        StartRoutine(createui(name, bundle, nFun));
    });

    private IEnumerator createui(string name, AssetBundle bundle, int nfun)
    {
        Util.Log("createui " + name, true, false, Util.ColorNormal);
        var request = StartLoad(bundle, name);
        if (request is not null) yield return request;
        var template = Loaded(request, name);
        if (template is null)
        {
            CallPanelFinish(nfun, null);
            Util.Log(name + " is No exit", true, false, Util.ColorNormal);
            WaitToCreateList.Remove(name);
            yield break;
        }
        var instance = Make(template, name);
        if (instance is null)
        {
            WaitToCreateList.Remove(name);
            yield break;
        }
        instance.Name = name;
        HideCurrentFor(name);
        var placed = CallPanelFinish(nfun, instance);
        if (placed is not { Length: > 0 }) Util.CallMethod(name, "CallPanelFinish", instance);
        if (!instance.IsAlive())
        {
            Util.LogError("CreatePanel: " + name + " was destroyed by its scripts before it was stacked", true);
            WaitToCreateList.Remove(name);
            yield break;
        }
        var scr = instance.AddComponent<LuaBehaviour>();
        panelCur = scr;
        AddPanelToStack(scr);
        WaitToCreateList.Remove(name);
        ReleaseLater(name, bundle, PanelBundleHold, keepKey: true, instance);
        Util.Log("CreatePanel::>> " + name, true, false, Util.ColorNormal);
    }

    private static object?[]? CallPanelFinish(int nfun, GameObject? instance) => Util.CallMethod("panel_create", "CallPanelFinish", nfun, instance);

    // ---- pre-created panels ----

    /// <summary>
    /// Makes the panel <paramref name="name"/> hidden under the parent of <paramref name="nfun"/> and stacks it;
    /// <paramref name="call"/> runs exactly once, on a later frame, whether or not the panel could be made.
    /// </summary>
    public void CreatePanelObj(string? name, int nfun, Action? call)
    {
        if (RefuseEmpty(name, nameof(CreatePanelObj)))
        {
            StartRoutine(NextFrame(call));
            return;
        }
        RequestBundle(name!, bundle =>
        {
            if (bundle is null)
            {
                Callbacks.Run(call, nameof(PanelManager));
                Util.Log(name + "is load Faile", true, false, Util.ColorNormal);
                return;
            }
            StartRoutine(CreateUIObj(name!, bundle, nfun, call));
        });
    }

    private IEnumerator NextFrame(Action? call)
    {
        yield return null;
        Callbacks.Run(call, nameof(PanelManager));
    }

    private IEnumerator CreateUIObj(string name, AssetBundle bundle, int nfun, Action? call)
    {
        Util.Log("createui " + name, true, false, Util.ColorNormal);
        var request = StartLoad(bundle, name);
        if (request is not null) yield return request;
        var template = Loaded(request, name);
        if (template is null)
        {
            Util.Log(name + " is No exit", true, false, Util.ColorNormal);
            Callbacks.Run(call, nameof(PanelManager));
            yield break;
        }
        var instance = MakeInactive(template, name);
        if (instance is null)
        {
            Callbacks.Run(call, nameof(PanelManager));
            yield break;
        }
        instance.Name = name;
        var scr = instance.AddComponent<LuaBehaviour>();
        AddPanelToStack(scr);
        instance.Transform.SetParent(GetParentByIndex(nfun), false);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalScale = Vector3.One;
        ReleaseLater(name, bundle, PanelBundleHold, keepKey: true, instance);
        Callbacks.Run(call, nameof(PanelManager));
        Util.Log("CreatePanelByInit::>> " + name, true, false, Util.ColorNormal);
    }

    /// <summary>
    /// An instance made with nothing of it awake: it is built under a hidden holder, switched off itself, and only
    /// then taken out, so that its first activation is its first show.
    /// </summary>
    private GameObject? MakeInactive(Template template, string name)
    {
        var holder = new GameObject(World, "PanelHolder");
        holder.SetActive(false);
        try
        {
            var instance = Make(template, name, holder.Transform);
            instance?.SetActive(false);
            instance?.Transform.SetParent(null, false);
            return instance;
        }
        finally
        {
            World.DestroyImmediate(holder);
        }
    }

    // ---- other objects ----

    /// <summary>Makes an object of the bundle <paramref name="strAB"/> and hands it to <c>panel_create.CallPanelFinish</c>(<paramref name="nFun"/>, object).</summary>
    public void LoadObj(string? strAB, int nFun)
    {
        if (RefuseEmpty(strAB, nameof(LoadObj))) return;
        var key = strAB!.ToLowerInvariant();
        RequestBundle(key, bundle =>
        {
            if (bundle is null)
            {
                CallPanelFinish(nFun, null);
                return;
            }
            StartRoutine(createObj(strAB!, key, bundle, nFun));
        });
    }

    private IEnumerator createObj(string strAB, string key, AssetBundle bundle, int nFun)
    {
        var request = StartLoad(bundle, strAB);
        if (request is not null) yield return request;
        var template = Loaded(request, strAB);
        var instance = template is null ? null : Make(template, strAB);
        CallPanelFinish(nFun, instance);
        if (template is not null) ReleaseLater(key, bundle, ObjectBundleHold, keepKey: false, instance);
    }

    /// <summary>Makes an effect object and passes it to <paramref name="call"/>; its template is kept, so later calls need no store request.</summary>
    public void GetEffectObj(string? strName, Action<GameObject?>? call)
    {
        if (RefuseEmpty(strName, nameof(GetEffectObj))) return;
        if (ObjPreList.TryGetValue(strName!, out var cached))
        {
            if (call is null) return;
            var instance = Make(cached, strName!);
            if (instance is not null) Callbacks.Run(call, instance, nameof(PanelManager));
            return;
        }
        RequestBundle(strName!, bundle =>
        {
            if (bundle is null)
            {
                Util.Log(strName + " is Load fail", true, false, Util.ColorNormal);
                return;
            }
            StartRoutine(LoadFromBundle(strName!, bundle, EffectLoad, call));
        });
    }

    /// <summary>Makes an object of the bundle <paramref name="strAB"/> and passes it to <paramref name="call"/>, without caching its template.</summary>
    public void LoadCityRoot(string? strAB, Action<GameObject?>? call)
    {
        if (RefuseEmpty(strAB, nameof(LoadCityRoot))) return;
        RequestBundle(strAB!, bundle =>
        {
            if (bundle is null)
            {
                Util.Log(strAB + "is load Faile", true, false, Util.ColorNormal);
                return;
            }
            StartRoutine(LoadFromBundle(strAB!, bundle, CityRootLoad, call));
        });
    }

    /// <summary>Makes a building-board object of the bundle <paramref name="strAB"/> and passes it to <paramref name="call"/>.</summary>
    public void LoadCityBuildBoard(string? strAB, Action<GameObject?>? call)
    {
        if (RefuseEmpty(strAB, nameof(LoadCityBuildBoard))) return;
        RequestBundle(strAB!, bundle =>
        {
            if (bundle is null)
            {
                Util.Log(strAB + "is load Faile", true, false, Util.ColorNormal);
                return;
            }
            StartRoutine(LoadFromBundle(strAB!, bundle, BoardLoad, call));
        });
    }

    /// <summary>Passes the template of the bundle <paramref name="strName"/> itself (no copy) to <paramref name="call"/>.</summary>
    public void CreateOtherObj(string? strName, Action<Template?>? call)
    {
        if (RefuseEmpty(strName, nameof(CreateOtherObj))) return;
        RequestBundle(strName!, bundle =>
        {
            if (bundle is null)
            {
                Util.Log(strName + "is load Faile", true, false, Util.ColorNormal);
                return;
            }
            StartRoutine(LoadFromBundle(strName!, bundle, TemplateLoad, call));
        });
    }

    /// <summary>How <see cref="LoadFromBundle{T}"/> serves one kind of request.</summary>
    /// <param name="Hold">Seconds until the bundle is given back.</param>
    /// <param name="Cache">The template is kept in <see cref="ObjPreList"/>, so later requests need no store request.</param>
    /// <param name="EndOnStartError">A load that cannot start ends the request, without the callback.</param>
    /// <param name="ReportMissing">A missing template is handed on as nothing and logged (and the bundle stays);
    /// otherwise the callback hears nothing and the bundle is given back all the same.</param>
    private sealed record BundleLoad(float Hold, bool Cache, bool EndOnStartError, bool ReportMissing);

    private static readonly BundleLoad EffectLoad = new(ObjectBundleHold, Cache: true, EndOnStartError: false, ReportMissing: true);
    private static readonly BundleLoad CityRootLoad = new(ObjectBundleHold, Cache: false, EndOnStartError: false, ReportMissing: true);
    private static readonly BundleLoad BoardLoad = new(ObjectBundleHold, Cache: false, EndOnStartError: true, ReportMissing: true);
    private static readonly BundleLoad TemplateLoad = new(TemplateBundleHold, Cache: false, EndOnStartError: false, ReportMissing: false);

    private IEnumerator LoadFromBundle(string name, AssetBundle bundle, BundleLoad how, Action<GameObject?>? call) =>
        LoadFromBundle(name, bundle, how, template => Make(template, name), call);

    private IEnumerator LoadFromBundle(string name, AssetBundle bundle, BundleLoad how, Action<Template?>? call) =>
        LoadFromBundle(name, bundle, how, template => template, call);

    /// <summary>
    /// The one load routine of the objects and templates the scripts ask for by bundle name: loads the template
    /// <paramref name="name"/>, makes what the caller gets from it, hands that on, and gives the bundle back later.
    /// </summary>
    private IEnumerator LoadFromBundle<T>(string name, AssetBundle bundle, BundleLoad how, Func<Template, T?> make, Action<T?>? call) where T : class
    {
        var request = StartLoad(bundle, name);
        if (request is null && how.EndOnStartError) yield break;
        if (request is not null) yield return request;
        var template = Loaded(request, name);
        if (template is null && how.ReportMissing)
        {
            Callbacks.Run(call, null, nameof(PanelManager));
            Util.Log(name + " is load fail!!", true, false, Util.ColorNormal);
            yield break;
        }
        T? made = null;
        if (template is not null)
        {
            if (how.Cache) ObjPreList[name] = template;
            made = make(template);
            if (made is not null) Callbacks.Run(call, made, nameof(PanelManager));
        }
        ReleaseLater(name, bundle, how.Hold, keepKey: false, made as GameObject);
    }

    /// <summary>The bytes held under <paramref name="strname"/>; nothing fills the table, so always null.</summary>
    public byte[]? GetConfig(string? strname) => strname is not null && ConfigList.TryGetValue(strname, out var bytes) ? bytes : null;

    // ---- the stack ----

    /// <summary>The first stacked panel from the top whose object is named <paramref name="strName"/>.</summary>
    public LuaBehaviour? GetUI(string? strName)
    {
        for (var i = _panelStack.Count - 1; i >= 0; i--)
        {
            var p = _panelStack[i];
            if (p.IsAlive() && p.Name == strName) return p;
        }
        return null;
    }

    /// <summary>Stacks <paramref name="scr"/> as the current panel; a panel already stacked changes nothing.</summary>
    public void AddPanelToStack(LuaBehaviour? scr)
    {
        if (scr is null || _panelStack.Contains(scr)) return;
        panelCur = scr;
        _panelStack.Add(scr);
    }

    /// <summary>Frees every stacked panel named <paramref name="strName"/> with its bundle; the others keep their order.</summary>
    public void RemoveUI(string? strName) => FreeWhere(p => p.Name == strName);

    /// <summary>Frees every stacked panel, from the top down, with its bundle.</summary>
    public void ClearAllUI()
    {
        while (_panelStack.Count > 0)
        {
            var top = _panelStack[^1];
            _panelStack.RemoveAt(_panelStack.Count - 1);
            FreePanel(top);
        }
        panelCur = null;
    }

    /// <summary>Frees every stacked panel placed under the other-windows layer, with its bundle.</summary>
    public void ClearFunctionUI()
    {
        var other = GetParentByIndex(PanelParentIndex.OtherRoot);
        if (other is null) return;
        FreeWhere(p => p.Transform.Parent == other);
    }

    /// <summary>Asks every active, non-main stacked panel except <paramref name="str"/> to close (its script's "Disable").</summary>
    public void CloseAllUI(string? str)
    {
        foreach (var p in TopDown())
            if (p.Name != str && p.GameObject.ActiveInHierarchy && !MainUiList.ContainsKey(p.Name)) p.CloseUI();
    }

    /// <summary>True when a stacked panel that is not a main panel is active: a window is open.</summary>
    public bool CheckUIActive()
    {
        // Nothing here changes the stack, so it is read in place: the tutorial asks every frame, the quiet city often.
        for (var i = _panelStack.Count - 1; i >= 0; i--)
        {
            var p = _panelStack[i];
            if (p.IsAlive() && p.GameObject.ActiveInHierarchy && !MainUiList.ContainsKey(p.Name)) return true;
        }
        return false;
    }

    /// <summary>The live stacked panels from the top down, as a snapshot (closing a panel may change the stack).</summary>
    private LuaBehaviour[] TopDown()
    {
        var list = new List<LuaBehaviour>(_panelStack.Count);
        for (var i = _panelStack.Count - 1; i >= 0; i--)
            if (_panelStack[i].IsAlive()) list.Add(_panelStack[i]);
        return list.ToArray();
    }

    /// <summary>Moves <paramref name="element"/> to the top, taking out every other entry of it.</summary>
    private void StickElement(LuaBehaviour? element)
    {
        if (element is null) return;
        _panelStack.RemoveAll(p => ReferenceEquals(p, element));
        _panelStack.Add(element);
    }

    private void FreeWhere(Func<LuaBehaviour, bool> match)
    {
        var freed = new List<LuaBehaviour>();
        _panelStack.RemoveAll(p =>
        {
            if (!p.IsAlive() || !match(p)) return false;
            freed.Add(p);
            return true;
        });
        // From the top down, as the stack is walked.
        for (var i = freed.Count - 1; i >= 0; i--) FreePanel(freed[i]);
    }

    /// <summary>Gives the panel's bundle back at once and frees the panel; a freed current panel stops being current.</summary>
    private void FreePanel(LuaBehaviour panel)
    {
        if (ReferenceEquals(panel, panelCur)) panelCur = null;
        if (!panel.IsAlive()) return;
        dbmager?.RemoveBundle(panel.Name);
        panel.Free();
    }

    /// <summary>The parent of a parent index (see <see cref="PanelParentIndex"/>); null for any other value.</summary>
    public Transform? GetParentByIndex(int nFun) => PanelParentIndex.Resolve(gamemager, World, nFun);

    // ---- store, loads and timers ----

    /// <summary>An empty name would be dropped by the store without an answer, so it is refused here with a log line.</summary>
    private static bool RefuseEmpty(string? name, string operation)
    {
        if (!string.IsNullOrEmpty(name)) return false;
        Util.LogError(operation + ": the panel or bundle name is empty; nothing is loaded", true);
        return true;
    }

    /// <summary>Asks the store for the bundle of <paramref name="key"/>; the answer comes on a later frame, null when there is none.</summary>
    private void RequestBundle(string key, Action<AssetBundle?> answer)
    {
        var db = dbmager;
        if (db is null)
        {
            Util.LogError("PanelManager: no DBManager is registered, so '" + key + "' cannot be loaded", true);
            StartRoutine(NoAnswer(answer));
            return;
        }
        db.SetDBCtr(DBCtrlType.Type_Get, key, null, null, bundle =>
        {
            if (this.IsAlive()) answer(bundle);
        }, true);
    }

    private static IEnumerator NoAnswer(Action<AssetBundle?> answer)
    {
        yield return null;
        answer(null);
    }

    private static AssetRequest<Template>? StartLoad(AssetBundle bundle, string name)
    {
        try
        {
            return bundle.LoadAssetAsync<Template>(name);
        }
        catch (InvalidOperationException e)
        {
            // The bundle was unloaded between the store's answer and this load.
            Util.LogException(e, name);
            return null;
        }
    }

    private static Template? Loaded(AssetRequest<Template>? request, string name)
    {
        if (request?.Error is { } error) Util.LogException(error, name);
        return request?.Asset;
    }

    /// <summary>An instance of the template, or null (logged) when making it failed.</summary>
    private GameObject? Make(Template template, string name, Transform? parent = null)
    {
        try
        {
            return template.Instantiate(World, parent);
        }
        catch (Exception e)
        {
            // A component of the template may fail while it is built; the routine must still release its lock.
            Util.LogException(e, name + " cannot be made");
            return null;
        }
    }

    /// <summary>
    /// Gives the bundle back after <paramref name="delay"/> seconds of game time, but only while the store still
    /// holds that same bundle under the key: a newer request of the key is not broken by an older timer. A
    /// panel's bundle keeps its key (empty) while the panel lives; once the panel is gone the key goes as well,
    /// so the panel can be made again.
    /// </summary>
    private void ReleaseLater(string key, AssetBundle bundle, float delay, bool keepKey, GameObject? madeFor)
    {
        var timers = TimerManager;
        if (timers is null)
        {
            Util.LogError("PanelManager: no TimerManager is registered, so the bundle '" + key + "' stays loaded", true);
            return;
        }
        timers.Add(delay, _ =>
        {
            var db = dbmager;
            if (db is null || !db.BundleList.TryGetValue(key.ToLowerInvariant(), out var held) || !ReferenceEquals(held, bundle)) return;
            if (keepKey && madeFor.IsAlive()) db.RemoveBundleData(key);
            else db.RemoveBundle(key);
        }, null);
    }
}
