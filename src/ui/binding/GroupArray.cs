using Engine;

namespace Quillbase;

/// <summary>A switchable group of objects set on a panel template, shown when the scripts name its flag.</summary>
public sealed class GroupArray
{
    /// <summary>Compared exactly with the texts the scripts send.</summary>
    public string group_flag = "";

    /// <summary>Its name is the script module that holds <see cref="call_back"/>; may be unset.</summary>
    public GameObject? panel;

    /// <summary>Called when the group is shown; may be empty.</summary>
    public string call_back = "";

    public GameObject[] group_obj = [];

    /// <summary>Activates or deactivates every object of the group, in array order.</summary>
    public void SetActive(bool active)
    {
        foreach (var go in group_obj)
            if (go.IsAlive()) go.SetActive(active);
    }

    /// <summary>Whether one of the table's values is this group's flag (texts only: a number never matches).</summary>
    public bool IsNamedIn(System.Collections.Hashtable flags)
    {
        foreach (var v in flags.Values)
            if (v is string s && s == group_flag) return true;
        return false;
    }
}
