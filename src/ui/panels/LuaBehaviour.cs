using System.Numerics;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The component every panel carries: its link to the global Lua table named like the panel object. It sends
/// the table the panel's life events and the clicks and slider moves the script registers, plays the panel's
/// show and hide animations and keeps a small cache of effect objects.
/// </summary>
public sealed class LuaBehaviour : Base
{
    /// <summary>The built-in effect that <see cref="SetEffect"/> copies, whatever name it is kept under.</summary>
    public const string EffectResource = "Level up";

    private static readonly Vector3 EffectOffset = new(0, 0, -40);

    private readonly Dictionary<string, LuaFunction> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaFunction> Sliders = new(StringComparer.Ordinal);
    private UIAnimCommpont[] ChildUIAnimaScr = [];
    private byte nUiType;
    private readonly Dictionary<string, GameObject> EffectList = new(StringComparer.Ordinal);

    // ---- life events ----

    protected override void Awake()
    {
        ChildUIAnimaScr = ActiveAnimations();
        CallTable("Awake", GameObject);
    }

    /// <summary>
    /// The animation components of the panel whose objects are switched on all the way up to the panel. Tested by
    /// the objects' own flags, because a panel wakes while its activation is still reaching its children.
    /// </summary>
    private UIAnimCommpont[] ActiveAnimations()
    {
        var list = new List<UIAnimCommpont>();
        foreach (var anim in GetComponentsInChildren<UIAnimCommpont>(includeInactive: true))
        {
            var on = true;
            for (var t = anim.Transform; on && t != Transform; t = t.Parent!) on = t.GameObject.ActiveSelf;
            if (on) list.Add(anim);
        }
        return list.ToArray();
    }

    protected override void Start()
    {
        CallTable("Start");
        Util.CallMethod("noviceguide", "checkwait", Name);
    }

    protected override void OnDestroy()
    {
        var name = Name;
        ClearClick();
        CallTable("clearUI");
        ReleaseEmptiedBundle(name);
        GC.Collect();
        World.Console.Write("~" + name + " was destroy!");
    }

    /// <summary>
    /// A panel bundle keeps an empty key in the store after its data was released, which would answer every later
    /// request of the panel with nothing; once the panel is gone that key goes too, so the panel can be made again.
    /// </summary>
    private void ReleaseEmptiedBundle(string name)
    {
        var db = dbmager;
        if (db is not null && db.BundleList.TryGetValue(name.ToLowerInvariant(), out var held) && held is null) db.RemoveBundle(name);
    }

    private void CallTable(string function, params object?[] args) => Util.CallMethod(Name, function, args);

    /// <summary>Entry point for template widget events: the table's "OnClick" without arguments.</summary>
    public void OnClick() => CallTable("OnClick");

    /// <summary>Entry point for template widget events: the table's "OnClick" with the object clicked.</summary>
    public void OnClickEvent(GameObject go) => CallTable("OnClick", go);

    /// <summary>Entry point for template widget events: the table's "Valuechange" with the new value.</summary>
    public void onAlphaValueChange(float fValue) => CallTable("Valuechange", fValue);

    // ---- showing and hiding ----

    /// <summary>Plays every collected show animation, then activates the panel.</summary>
    public void Enable()
    {
        foreach (var anim in ChildUIAnimaScr)
            if (anim.IsAlive()) anim.PlayAnima();
        GameObject.SetActive(true);
    }

    /// <summary>Plays every collected hide animation; the animations deactivate their own objects when they end.</summary>
    public void Disable()
    {
        foreach (var anim in ChildUIAnimaScr)
            if (anim.IsAlive()) anim.HideAnima();
    }

    /// <summary>Plays the show animation of the first collected animation component whose object is named <paramref name="strName"/>.</summary>
    public void PlayAnima(string? strName)
    {
        foreach (var anim in ChildUIAnimaScr)
        {
            if (!anim.IsAlive() || anim.Name != strName) continue;
            anim.PlayAnima();
            return;
        }
    }

    /// <summary>Asks the script to close the panel (its table's "Disable").</summary>
    public void CloseUI() => CallTable("Disable");

    /// <summary>"clearUI", then the panel is deactivated and destroyed; the stack and the store are left alone.</summary>
    public void Free()
    {
        CallTable("clearUI");
        GameObject.SetActive(false);
        World.Destroy(GameObject);
        // A panel that never woke hears no destruction, so its emptied key is released here as well.
        ReleaseEmptiedBundle(Name);
    }

    public void SetUiType(byte nType) => nUiType = nType;

    public byte GetUIType() => nUiType;

    /// <summary>
    /// Shows the effect kept under <paramref name="strName"/> (a copy of the built-in "Level up" when there is
    /// none) under <paramref name="Parent"/>; with <paramref name="fDestroyTime"/> above 0 it is destroyed that many
    /// seconds later and forgotten at once.
    /// </summary>
    public void SetEffect(string strName, Transform? Parent, float fDestroyTime)
    {
        ArgumentNullException.ThrowIfNull(strName);
        if (!EffectList.TryGetValue(strName, out var effect) || !effect.IsAlive())
        {
            var template = World.Services.Get<BuiltinResources>()?.Load<Template>(EffectResource);
            if (template is null)
            {
                Util.LogError("SetEffect: the built-in resource \"" + EffectResource + "\" is missing", true);
                return;
            }
            effect = template.Instantiate(World);
            EffectList[strName] = effect;
        }
        effect.Transform.SetParent(Parent, false);
        effect.Transform.LocalPosition = EffectOffset;
        effect.Transform.LocalScale = Vector3.One;
        if (fDestroyTime <= 0) return;
        World.Destroy(effect, fDestroyTime);
        EffectList.Remove(strName);
    }

    // ---- clicks and sliders ----

    /// <summary>Registers <paramref name="luafunc"/>(go) as the click handler of the button on <paramref name="go"/>, keyed by its name.</summary>
    public void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (!go.IsAlive() || luafunc is null) return;
        Register(go, go.Name, luafunc, () => Call(luafunc, go));
    }

    /// <summary>Like <see cref="AddClick"/> under the key <paramref name="strkey"/>; the handler receives the elements of <paramref name="args"/>.</summary>
    public void AddClickByargArray(GameObject? go, string? strkey, LuaFunction? luafunc, object?[]? args)
    {
        if (!go.IsAlive() || luafunc is null) return;
        var values = args ?? [];
        Register(go, strkey ?? "", luafunc, () => Call(luafunc, values));
    }

    /// <summary>Registers a click handler on the child at <paramref name="path"/> under <paramref name="parent"/>, keyed parentPath/path; the child, or null.</summary>
    public GameObject? AddClick2(Transform? parent, string? parentPath, string? path, LuaFunction? luafunc)
    {
        var key = parentPath + "/" + path;
        var child = Util.Child(parent, path ?? "");
        if (child is null)
        {
            Util.LogError("add click2 failed, no object found on the path, path = " + key, true);
            return null;
        }
        if (luafunc is null)
        {
            Util.LogError("add click2 failed, luafunc == null and path = " + key, true);
            return null;
        }
        Register(child, key, luafunc, () => Call(luafunc, child));
        return child;
    }

    /// <summary>Registers <paramref name="luafunc"/>(object, value) for the slider of the scene object at <paramref name="path"/>; the object, or null.</summary>
    public GameObject? addSliderChange(string? path, LuaFunction? luafunc)
    {
        var go = string.IsNullOrEmpty(path) ? null : GameObject.Find(World, path);
        if (go is null)
        {
            Util.LogError("add scroll failed, no object found on the path, path = " + path, true);
            return null;
        }
        if (luafunc is null)
        {
            Util.LogError("add scrolll failed, luafunc == null and path = " + path, true);
            return null;
        }
        if (!Sliders.TryAdd(path!, luafunc))
        {
            luafunc.Dispose();
            throw new LuaException("addSliderChange: a handler is already registered for the path " + path);
        }
        var slider = go.GetComponent<Slider>();
        if (slider is null)
        {
            Util.LogError("add scrolll failed, the object has no slider, path = " + path, true);
            return null;
        }
        slider.OnValueChanged.AddListener(value => Call(luafunc, go, value));
        return go;
    }

    /// <summary>Forgets the handler keyed by the object's name and releases its function; the listener stays on the button.</summary>
    public void RemoveClick(GameObject? go)
    {
        if (go is null || !buttons.Remove(go.Name, out var f)) return;
        f.Dispose();
    }

    /// <summary>Releases every click and slider handler; the listeners stay on their widgets.</summary>
    public void ClearClick()
    {
        foreach (var f in buttons.Values) f.Dispose();
        foreach (var f in Sliders.Values) f.Dispose();
        buttons.Clear();
        Sliders.Clear();
    }

    /// <summary>
    /// Records the function under its key (replacing the earlier one, whose run-time listeners leave the button),
    /// then adds the listener. An object without a button is a script error, after the function was recorded.
    /// </summary>
    private void Register(GameObject go, string key, LuaFunction luafunc, Action listener)
    {
        var button = go.GetComponent<Button>();
        if (buttons.TryGetValue(key, out var old))
        {
            if (!ReferenceEquals(old, luafunc)) old.Dispose();
            buttons[key] = luafunc;
            button?.OnClick.RemoveAllListeners();
        }
        else
        {
            buttons.Add(key, luafunc);
        }
        if (button is null) throw new LuaException("'" + go.Name + "' has no Button to register a click on");
        button.OnClick.AddListener(listener);
    }

    /// <summary>Calls a registered handler; a released one does nothing, and a script error is logged with its traceback.</summary>
    private static void Call(LuaFunction luafunc, params object?[] args)
    {
        if (!luafunc.IsAlive) return;
        try
        {
            luafunc.Call(args);
        }
        catch (LuaException e)
        {
            Util.LogError(e.FullText, true);
        }
    }
}
