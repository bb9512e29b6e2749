namespace Quillbase;

/// <summary>Bound status groups: a table of group flags shows the named groups (and calls their global callbacks), hiding the rest.</summary>
public class UIBindChild_StatusCtrl : UIBindChildBase
{
    public List<GroupArray> status_ctrl = new();

    public void UpdateData(object? value)
    {
        var flags = BindValue.Table(value, nameof(UIBindChild_StatusCtrl));
        foreach (var g in status_ctrl) g.SetActive(false);
        foreach (var g in status_ctrl)
        {
            if (!g.IsNamedIn(flags)) continue;
            g.SetActive(true);
            if (!string.IsNullOrEmpty(g.call_back)) ScriptCallbacks.CallGlobal(g.call_back);
        }
    }
}
