using System.Collections;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>An item template of a bound list, chosen by an item's "prefab" entry.</summary>
public sealed class default_prefab
{
    public string key = "";
    public Template? prefab;
}

/// <summary>A node a bound list made from a template, and whether an item of the current update uses it.</summary>
public sealed class TransNode
{
    public bool used;
    public Transform? trans;
}

/// <summary>A mark that item templates may carry; it does nothing.</summary>
public sealed class UIListmenberAct : Behaviour
{
}

/// <summary>
/// A bound list: its value holds items "1" … "N" (each a table) and a few control entries. Each item gets a node
/// under the list (a child reused by position, a clone of child 0, or a pooled instance of the template its
/// "prefab" names); the node's row components are bound ("Bind") and ask for their values ("reqUpdateData");
/// the layout places the nodes; the scroll view asks for pending items as its last row shows. Ten seconds after
/// each update the tutorial hears which panel was filled.
/// </summary>
public sealed class UIBindChild_List : UIBindChildBase
{
    public const float CheckWaitDelay = 10f;

    /// <summary>The outer item node, when this list sits inside another list's item.</summary>
    public Transform? mNodeParent;

    public Hashtable? mData;
    public List<default_prefab> prefab_list = new();
    public readonly Dictionary<string, List<TransNode>> recover = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<Transform>> active_group = new(StringComparer.Ordinal);
    public string? strBaseUiName;

    /// <summary>−1: an update creates every item; k ≥ 0: only the first k, the rest as the scroll view reaches the end.</summary>
    public int start_cnt = -1;

    /// <summary>Items one <see cref="CreateNextNode"/> creates.</summary>
    public int incr_cnt = 1;

    public UIScrollRect? scroll;
    public int un_create_cnt;
    public int create_counter;

    protected override void Awake()
    {
        if (scroll.IsAlive()) scroll.SetList(this);
    }

    public void SetBaseUiName(string? name) => strBaseUiName = name;

    public void UpdateData(object? data)
    {
        if (data is null) return;
        var value = BindValue.Table(data, nameof(UIBindChild_List));
        mData = value;
        un_create_cnt = 0;
        create_counter = 0;
        var hasMode = value.ContainsKey("mode");
        var mode = hasMode ? BindValue.ToText(value["mode"]) : null;
        var inPlace = mode == "update_exist_data";
        if (!hasMode || mode is "update_list" or "update_data" or "update_data_clear") Clear();
        var changer = GetComponent<UIChildChangeCtr>();
        changer?.ResumeParent();
        if (inPlace)
        {
            UpdateInPlace(value);
            changer?.StartChangeParent();
        }
        else
        {
            // The control entries are no positions: "mode" and, for a rebuild, "resetlist".
            var n = value.Count - (hasMode ? 1 : 0) - (value.ContainsKey("resetlist") ? 1 : 0);
            Rebuild(value, n);
            var layout = GetComponent<SpecialList>();
            if (layout is not null)
            {
                if (n < 1)
                {
                    layout.ClearScrollList();
                    Clear();
                }
                else layout.RefreshList(n, value.ContainsKey("resetlist") ? BindValue.ToInt(value["resetlist"]) : 0);
            }
            else Park();
        }
        StartRoutine(CheckWait());
    }

    private IEnumerator CheckWait()
    {
        yield return Wait.Seconds(CheckWaitDelay);
        Util.CallMethod("noviceguide", "checkwait", strBaseUiName);
    }

    /// <summary>Without a layout, a list under a toolkit scroll view is parked out of sight.</summary>
    private void Park()
    {
        if (Transform.Parent?.GameObject.GetComponent<ScrollRect>() is not null) Transform.LocalPosition = new Vector3(0, -50000, 0);
    }

    private void Rebuild(Hashtable value, int n)
    {
        for (var index = 0; index < n; index++)
        {
            if (start_cnt != -1 && index >= start_cnt)
            {
                un_create_cnt++;
                continue;
            }
            if (Item(value, index + 1) is not Hashtable item) continue;
            var node = Choose(item, index);
            if (node is null) continue;
            if (item.ContainsKey("uiname")) node.Name = BindValue.ToText(item["uiname"]);
            node.Transform.SetSiblingIndex(index);
            node.SetActive(true);
            ResetNode(node.Transform);
            Bind(node, [Transform, node.Transform], toParts: true);
        }
    }

    private void UpdateInPlace(Hashtable value)
    {
        var e = value.GetEnumerator();
        while (e.MoveNext())
        {
            var k = BindValue.ToText(e.Key);
            if (k == "mode" || e.Value is not Hashtable v) continue;
            GameObject? node;
            object?[] arg;
            if (v.ContainsKey("childname"))
            {
                node = Transform.Find(BindValue.ToText(v["childname"]))?.GameObject;
                if (node is null) continue;
                node.SetActive(true);
                arg = [Transform, node.Transform, v["childname"], k];
            }
            else
            {
                if (!long.TryParse(k, out var position) || position < 1 || position > Transform.ChildCount) continue;
                node = Transform.GetChild((int)position - 1).GameObject;
                arg = [Transform, node.Transform];
            }
            if (v.ContainsKey("uiname")) node.Name = BindValue.ToText(v["uiname"]);
            Bind(node, arg, toParts: true);
        }
    }

    /// <summary>"Bind" into the node and, when asked, to the parts its <see cref="UIChildChangeParent"/> records.</summary>
    private static void Bind(GameObject node, object?[] arg, bool toParts)
    {
        node.BroadcastMessage("Bind", arg);
        if (!toParts || node.GetComponent<UIChildChangeParent>() is not { } parts) return;
        foreach (var data in parts.ChildData)
            foreach (var part in data.ChildTrans)
                if (part.IsAlive()) part.GameObject.SendMessage("Bind", arg);
    }

    /// <summary>The item of a 1-based position: its key arrives as a number (1.0) or as a text ("1").</summary>
    private static object? Item(Hashtable value, int position) => value[(double)position] ?? value[position.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    private GameObject? Choose(Hashtable item, int index)
    {
        if (item.ContainsKey("prefab"))
        {
            var key = BindValue.ToText(item["prefab"]);
            GameObject? made = null;
            if (recover.TryGetValue(key, out var pool))
            {
                foreach (var n in pool)
                {
                    if (n.used || !n.trans.IsAlive()) continue;
                    n.used = true;
                    made = n.trans.GameObject;
                    break;
                }
            }
            if (made is null)
            {
                foreach (var p in prefab_list)
                {
                    if (p.key != key || p.prefab is null) continue;
                    made = p.prefab.Instantiate(World, Transform);
                    if (!recover.TryGetValue(key, out pool)) recover[key] = pool = new List<TransNode>();
                    pool.Add(new TransNode { used = true, trans = made.Transform });
                    break;
                }
            }
            if (made is not null)
            {
                if (made.Transform.Parent != Transform) made.Transform.SetParent(Transform, true);
                return made;
            }
        }
        return ChildOrClone(index);
    }

    /// <summary>The child at <paramref name="index"/>, or a clone of child 0 joining the list; its scale becomes 1. None without children.</summary>
    private GameObject? ChildOrClone(int index)
    {
        GameObject node;
        if (index < Transform.ChildCount) node = Transform.GetChild(index).GameObject;
        else if (Transform.ChildCount > 0) node = Transform.GetChild(0).GameObject.Clone(Transform, false);
        else return null;
        node.Transform.LocalScale = Vector3.One;
        return node;
    }

    /// <summary>
    /// Every child is deactivated, from the last to the first; nodes made from templates also leave the list
    /// (their pools bring them back), while reused children and clones of child 0 stay. Every pooled node is free again.
    /// </summary>
    public void Clear()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i);
            child.GameObject.SetActive(false);
            if (prefab_list.Count > 0 && IsTemplateNode(child)) child.SetParent(null, true);
        }
        foreach (var pool in recover.Values)
            foreach (var n in pool) n.used = false;
    }

    private bool IsTemplateNode(Transform t)
    {
        foreach (var pool in recover.Values)
            foreach (var n in pool)
                if (n.trans == t) return true;
        return false;
    }

    /// <summary>Activates everything below <paramref name="t"/>, whatever an earlier "Delete" or the template switched off.</summary>
    public void ResetNode(Transform? t)
    {
        if (!t.IsAlive()) return;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.GameObject.SetActive(true);
            ResetNode(child);
        }
    }

    /// <summary>A row component asks for its value: [its transform, 0-based item index, its key].</summary>
    public void reqUpdateData(object?[] param)
    {
        if (mData is null || param is not [Transform t, var index, var rowKey, ..]) return;
        if (Item(mData, BindValue.ToInt(index) + 1) is not Hashtable item) return;
        if (item.ContainsKey("delete") && BindValue.ToText(item["delete"]).Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            t.GameObject.SendMessage("Delete");
            return;
        }
        var k = BindValue.ToText(rowKey);
        if (!item.ContainsKey(k)) return;
        var v = item[k];
        if (t.GameObject.GetComponent<UIBindListChild_Button>() is not null && v is Hashtable button && button["group_name"] is { } g
            && BindValue.ToText(g) is { Length: > 0 } group)
        {
            if (!active_group.TryGetValue(group, out var members)) active_group[group] = members = new List<Transform>();
            if (!members.Contains(t)) members.Add(t);
        }
        t.GameObject.SendMessage("UpdateData", v);
    }

    /// <summary>
    /// A row button of a group was clicked: [its transform, the group]. Every recorded button of the group hears
    /// "SetAttachState", true for the sender, also in rows the culling switched off.
    /// </summary>
    public void SetGroupState(object?[] param)
    {
        if (param is not [Transform sender, var groupName, ..] || !active_group.TryGetValue(BindValue.ToText(groupName), out var members)) return;
        foreach (var m in members)
        {
            if (!m.IsAlive()) continue;
            foreach (var b in m.GameObject.GetComponents<UIBindListChild_Button>()) b.SetAttachState(m == sender);
        }
    }

    /// <summary>Inside another list's item: records the outer list and node, and asks the outer list for this list's value.</summary>
    public void Bind(object?[] o)
    {
        if (o is not [Transform outer, Transform node, ..]) return;
        mBaseParent = outer;
        mNodeParent = node;
        outer.GameObject.SendMessage("reqUpdateData", new object?[] { Transform, node.GetSiblingIndex(), key });
    }

    /// <summary>Creates the next <see cref="incr_cnt"/> pending items (the scroll view's last row is in view) and lays the list out again.</summary>
    public void CreateNextNode() => CreateNext(null);

    /// <summary>
    /// The same, asked by the culling pass of <paramref name="pass"/>, which culls the refilled rows again as soon as
    /// this returns true (items were pending). When that view culls this list's layout, the rows it switched off are
    /// laid out where they stand rather than switched on only to be switched off again.
    /// </summary>
    internal bool CreateNextNode(UIScrollRect pass) => CreateNext(pass);

    private bool CreateNext(UIScrollRect? pass)
    {
        if (un_create_cnt <= 0) return false;
        var m = Math.Min(un_create_cnt, incr_cnt);
        var first = start_cnt + create_counter;
        un_create_cnt -= m;
        create_counter += m;
        var layout = GetComponent<SpecialList>();
        var changer = GetComponent<UIChildChangeCtr>();
        // Moved parts are gathered from shown rows only, so with a changer every row is switched on as ever.
        var inPlace = pass is not null && layout is not null && changer is null && layout.HandsRowsTo(pass);
        changer?.ResumeParent();
        for (var p = first; p < first + m; p++)
        {
            var node = ChildOrClone(p);
            if (node is null) continue;
            node.Transform.SetSiblingIndex(p);
            node.SetActive(true);
            ResetNode(node.Transform);
            Bind(node, [Transform, node.Transform], toParts: false);
            if (!inPlace)
                for (var i = 0; i <= p && i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(true);
        }
        if (layout is not null)
        {
            if (Transform.ChildCount > 0) layout.RefreshList(Transform.ChildCount, 1, inPlace ? first + m - 1 : -1);
            else
            {
                layout.ClearScrollList();
                Clear();
            }
        }
        else Park();
        return true;
    }
}
