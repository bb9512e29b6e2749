using Engine;

namespace Quillbase;

/// <summary>
/// A bound tree of paths (a research tree's links): the paths whose keys the table names turn white; a table
/// holding "clear" greys every path instead.
/// </summary>
public sealed class UIBindChild_TreeCtrl : UIBindChildBase
{
    public static readonly Color Cleared = new(50 / 255f, 50 / 255f, 50 / 255f, 1f);

    public List<TreePath> paths = new();

    public void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindChild_TreeCtrl));
        if (t.ContainsKey("clear"))
        {
            foreach (var p in paths) Paint(p, Cleared);
            return;
        }
        foreach (var p in paths)
        {
            foreach (var v in t.Values)
            {
                if (BindValue.ToText(v) != p.key) continue;
                Paint(p, Color.White);
                break;
            }
        }
    }

    private static void Paint(TreePath p, Color c)
    {
        foreach (var img in p.path_list)
            if (img.IsAlive()) img.Color = c;
    }
}
