using System.Collections;

namespace Quillbase;

/// <summary>The keys of a slider row's value, as the panel widget and the list row read them.</summary>
internal static class SliderValues
{
    public static void Read(Hashtable t, out string name, out ulong max, out int id, out ulong init, out ulong cur, out bool showOnly, out long change)
    {
        name = BindValue.ToText(t["name"]);
        max = Amount(t["max"]);
        id = BindValue.ToInt(t["id"]);
        init = Amount(t["init_val"]);
        cur = Amount(t["cur_val"]);
        showOnly = BindValue.ToBool(t["show_only"]);
        change = BindValue.ToLong(t["btn_change"]);
    }

    /// <summary>An amount: a whole number that is not negative.</summary>
    private static ulong Amount(object? v)
    {
        var n = BindValue.ToLong(v);
        return n < 0 ? throw new OverflowException($"{n} is no amount") : (ulong)n;
    }
}
