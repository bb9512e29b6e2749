using Engine;

namespace Quillbase;

/// <summary>
/// What every list-row widget shares: on "Bind" it records its list and item node and asks the list for its
/// value, by its node's sibling position or (in an in-place update of an item with "childname") by the childname
/// or the item key read as a whole number; members with "Delete" hide their node.
/// </summary>
internal static class ListRow
{
    public static void Bind(UIBindChildBase row, object?[] o, bool childnameRule, ref Transform? nodeParent)
    {
        if (o is not [Transform list, Transform node, ..]) return;
        row.mBaseParent = list;
        nodeParent = node;
        int index;
        if (childnameRule && o.Length > 2) index = (Whole(o[2]) ?? (o.Length > 3 ? Whole(o[3]) : null) ?? 0) - 1;
        else index = node.GetSiblingIndex();
        list.GameObject.SendMessage("reqUpdateData", new object?[] { row.Transform, index, row.key });
    }

    public static void Delete(Transform? nodeParent)
    {
        if (nodeParent.IsAlive()) nodeParent.GameObject.SetActive(false);
    }

    private static int? Whole(object? v) =>
        v is string s && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
}
