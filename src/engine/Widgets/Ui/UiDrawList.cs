namespace Engine;

/// <summary>One graphic to draw, with the canvas whose pass draws it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas);

/// <summary>
/// The graphics of a world's canvases in draw order: canvases by sorting order, then hierarchy order inside
/// each (later siblings on top). Pointer routing walks the same list backwards, so what is drawn on top is hit first.
/// </summary>
public static class UiDrawList
{
    /// <summary>Fills <paramref name="items"/> (cleared first); allocates nothing once the list has grown.</summary>
    public static void Collect(World world, List<UiDrawItem> items)
    {
        items.Clear();
        var canvases = CanvasRegistry.Of(world).DrawOrder();
        for (var i = 0; i < canvases.Count; i++) Walk(canvases[i].Transform, canvases[i], items, root: true);
    }

    private static void Walk(Transform t, Canvas pass, List<UiDrawItem> items, bool root)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        if (!root)
            for (var i = 0; i < comps.Count; i++)
                // A nested canvas with its own sorting is a pass of its own.
                if (comps[i] is Canvas { OverrideSorting: true, IsActiveAndEnabled: true }) return;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) items.Add(new UiDrawItem(g, pass));
        var kids = t.children;
        for (var i = 0; i < kids.Count; i++) Walk(kids[i], pass, items, root: false);
    }
}
