namespace Engine;

/// <summary>Compares transforms by draw order: depth first, earlier siblings first, roots in scene order.</summary>
public static class HierarchyOrder
{
    [ThreadStatic] private static List<int>? pathA, pathB;

    public static int Compare(Transform a, Transform b)
    {
        if (a == b) return 0;
        var pa = pathA ??= new List<int>();
        var pb = pathB ??= new List<int>();
        Path(a, pa);
        Path(b, pb);
        var n = Math.Min(pa.Count, pb.Count);
        for (var i = 0; i < n; i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    /// <summary>Sibling indexes from the root down.</summary>
    private static void Path(Transform t, List<int> into)
    {
        into.Clear();
        for (var p = t; p is not null; p = p.Parent) into.Add(p.GetSiblingIndex());
        into.Reverse();
    }
}
