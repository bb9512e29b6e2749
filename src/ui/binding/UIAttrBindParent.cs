using System.Collections;
using Engine;

namespace Quillbase;

/// <summary>
/// The binding root of a panel: when it wakes it registers the bound widgets below it by key; a refresh
/// ("NotifyPanelUpdate") reads the scripts' "panel_data" and hands each key's value to the widgets registered
/// under it; clicks of bound buttons become calls of the panel's script module.
/// </summary>
public sealed class UIAttrBindParent : Behaviour
{
    public const string PanelDataName = "panel_data";
    public const string ButtonGroupInitKey = "button_group_init";
    public const string ShowGroupKey = "show_group";
    public const string LockKey = "lock";

    /// <summary>
    /// The binding widget types, in the order that decides which one an object is registered as (the first it
    /// carries, a subclass counting as its base). A tree control is registered besides it.
    /// </summary>
    public static readonly IReadOnlyList<Type> mTypes =
    [
        typeof(UIBindChild_Image),
        typeof(UIBindChild_Image_fillamount),
        typeof(UIBindChild_Image2),
        typeof(UIBindChild_Image3),
        typeof(UIBindChild_Image4),
        typeof(UIBindChild_ImgProg),
        typeof(UIBindChild_ImgTmProg),
        typeof(UIBindChild_InputCtrl),
        typeof(UIBindChild_List),
        typeof(UIBindChild_ProgBar),
        typeof(UIBindChild_Show),
        typeof(UIBindChild_Slider),
        typeof(UIBindChild_StatusCtrl),
        typeof(UIBindChild_Text),
        typeof(UIBindChild_Toggle),
        typeof(UIBindChild_TreeCtrl),
        typeof(UIBindEffectCtrl),
        typeof(UIBindListChild_Button),
        typeof(UIBindListChild_Slider),
    ];

    /// <summary>For each key, the objects that receive its value, in registration order.</summary>
    public readonly Dictionary<string, List<Transform>> mRegMap = new(StringComparer.Ordinal);

    /// <summary>For each click group, its bound buttons, each once, in registration order.</summary>
    public readonly Dictionary<string, List<Transform>> mButtonGroups = new(StringComparer.Ordinal);

    /// <summary>Lock buttons by lock name; a later registration replaces an earlier one.</summary>
    public readonly Dictionary<string, Transform> mLockButtons = new(StringComparer.Ordinal);

    /// <summary>The panel's switchable groups, set on the template.</summary>
    public List<GroupArray> HideGroups = new();

    protected override void Awake()
    {
        mRegMap.Clear();
        mButtonGroups.Clear();
        mLockButtons.Clear();
        RegistChilds(Transform);
    }

    /// <summary>Registers <paramref name="t"/> and, depth first, everything below it (but nothing below a bound list).</summary>
    public void RegistChilds(Transform t)
    {
        var go = t.GameObject;
        var tree = go.GetComponent<UIBindChild_TreeCtrl>();
        if (tree is not null) Register(tree.key, t);

        UIBindChildBase? bound = null;
        foreach (var type in mTypes)
        {
            if (type == typeof(UIBindChild_TreeCtrl)) continue;
            if (go.GetComponent(type) is UIBindChildBase b)
            {
                bound = b;
                break;
            }
        }
        if (bound is not null) Register(bound.key, t);
        // A bound list feeds its own items: nothing below it registers with the panel.
        var list = bound as UIBindChild_List;
        list?.SetBaseUiName(Name);

        var button = go.GetComponent<UIAutoBind_Button>();
        if (button is not null)
        {
            button.panel = Transform;
            if (!string.IsNullOrEmpty(button.group_name))
            {
                if (!mButtonGroups.TryGetValue(button.group_name, out var group)) mButtonGroups[button.group_name] = group = new List<Transform>();
                if (!group.Contains(t)) group.Add(t);
            }
            if (!string.IsNullOrEmpty(button.lock_name)) mLockButtons[button.lock_name] = t;
            if (!string.IsNullOrEmpty(button.strSoundKey)) Register(button.strSoundKey, t);
        }

        if (list is not null) return;
        for (var i = 0; i < t.ChildCount; i++) RegistChilds(t.GetChild(i));
    }

    private void Register(string key, Transform t)
    {
        if (!mRegMap.TryGetValue(key, out var list)) mRegMap[key] = list = new List<Transform>();
        list.Add(t);
    }

    /// <summary>Late registration: [key, transform].</summary>
    public void reqRegist(object?[] array)
    {
        if (array is [var key, Transform t, ..]) Register(BindValue.ToText(key), t);
    }

    /// <summary>The refresh: reserved keys first, then every other key to its registered widgets.</summary>
    public void UpdateData()
    {
        if (DataConver.GetPanelData(PanelDataName) is not { } data) return;
        if (data[ButtonGroupInitKey] is Hashtable init) InitButtonGroups(init);
        if (data[ShowGroupKey] is Hashtable show) ShowGroups(show);
        if (data[LockKey] is Hashtable locks) Lock(locks);

        var e = data.GetEnumerator();
        while (e.MoveNext())
        {
            var name = BindValue.ToText(e.Key);
            if (name is ButtonGroupInitKey or ShowGroupKey or LockKey) continue;
            if (!mRegMap.TryGetValue(name, out var receivers)) continue;
            var value = e.Value;
            foreach (var t in receivers)
            {
                if (!t.IsAlive()) continue;
                t.GameObject.SetActive(true);
                t.GameObject.SendMessage("UpdateData", value);
            }
        }
    }

    private void InitButtonGroups(Hashtable init)
    {
        var e = init.GetEnumerator();
        while (e.MoveNext())
        {
            if (!mButtonGroups.TryGetValue(BindValue.ToText(e.Key), out var members)) continue;
            if (!Try(() => BindValue.ToInt(e.Value), ButtonGroupInitKey, out var index)) continue;
            foreach (var m in members)
                if (m.IsAlive()) m.GameObject.SendMessage("SetClickImage", index);
        }
    }

    private void ShowGroups(Hashtable flags)
    {
        foreach (var g in HideGroups) g.SetActive(false);
        foreach (var g in HideGroups)
        {
            if (!g.IsNamedIn(flags)) continue;
            g.SetActive(true);
            ScriptCallbacks.Call(g.panel, g.call_back);
        }
    }

    private void Lock(Hashtable locks)
    {
        var e = locks.GetEnumerator();
        while (e.MoveNext())
        {
            if (!mLockButtons.TryGetValue(BindValue.ToText(e.Key), out var button) || !button.IsAlive()) continue;
            if (Try(() => BindValue.ToBool(e.Value), LockKey, out var locked)) button.GameObject.SendMessage("Lock", locked);
        }
    }

    /// <summary>A reserved entry of the wrong shape fails alone: it is logged and the refresh goes on.</summary>
    private bool Try<T>(Func<T> convert, string what, out T value)
    {
        try
        {
            value = convert();
            return true;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            World.Console.Exception(ex, $"{Name}: {what}");
            value = default!;
            return false;
        }
    }

    /// <summary>A bound button was clicked: [button transform, click group (may be unset)].</summary>
    public void ButtonClick(object?[] array)
    {
        if (array is not [Transform button, ..] || !button.IsAlive()) return;
        var group = array.Length > 1 ? array[1] as string : null;
        if (string.IsNullOrEmpty(group))
        {
            Util.Log("click " + button.Name, true, false, Util.ColorNormal);
            button.GameObject.SendMessage("OnClicked", true);
            return;
        }
        Util.Log("click " + button.Name + ".group_name_" + group, true, false, Util.ColorNormal);
        if (!mButtonGroups.TryGetValue(group, out var members)) return;
        foreach (var m in members)
            if (m.IsAlive()) m.GameObject.SendMessage("OnClicked", m == button);
    }
}
