namespace Engine;

/// <summary>Copies an object with its subtree and components, then wakes the copy as one unit.</summary>
internal static class ObjectCloner
{
    /// <summary>The copy is named <paramref name="name"/>, by default the original's name with "(Clone)" appended.</summary>
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, string? name = null)
    {
        if (!original.IsAlive()) throw new InvalidOperationException("cannot clone a destroyed object");
        var world = original.World;
        var map = new CloneMap();
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(original, map, pairs);
        foreach (var (from, to) in pairs) from.CopyTo(to, map);
        copy.Name = name ?? original.Name + "(Clone)";
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
        world.Lifecycle.RefreshActivity(copy);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, CloneMap map, List<(Component, Component)> pairs)
    {
        var world = src.World;
        var dst = new GameObject(world, src.Name, src.Transform is RectTransform) { Tag = src.Tag, Layer = src.Layer };
        // Build asleep: inactive until the whole tree exists, then restore the flag.
        dst.SetActiveSelfSilently(false);
        dst.activeInHierarchy = false;
        map.Add(src, dst);
        map.Add(src.Transform, dst.Transform);
        pairs.Add((src.Transform, dst.Transform));
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour b) ((Behaviour)cc).EnabledSilently = b.Enabled;
            dst.AddComponent(cc, wake: false);
            map.Add(c, cc);
            pairs.Add((c, cc));
        }
        foreach (var child in src.Transform.children)
        {
            if (child.destroyed) continue;
            var cc = CopyTree(child.GameObject, map, pairs);
            cc.Transform.SetParent(dst.Transform, false);
        }
        dst.SetActiveSelfSilently(src.ActiveSelf);
        return dst;
    }
}
