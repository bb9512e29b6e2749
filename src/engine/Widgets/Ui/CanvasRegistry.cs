namespace Engine;

/// <summary>The enabled canvases, event systems and selectable widgets of a world, for drawing and pointer routing.</summary>
public sealed class CanvasRegistry
{
    private readonly List<Canvas> canvases = new();
    private readonly List<EventSystem> eventSystems = new();
    private readonly HashSet<Selectable> selectables = new(ReferenceEqualityComparer.Instance);

    /// <summary>The selectable widgets whose enable handling ran last (a set: long lists switch rows on and off all the time).</summary>
    public IReadOnlyCollection<Selectable> Selectables => selectables;

    internal void AddSelectable(Selectable s) => selectables.Add(s);

    internal void RemoveSelectable(Selectable s) => selectables.Remove(s);

    /// <summary>The event system enabled first among those still enabled.</summary>
    public EventSystem? EventSystem => eventSystems.Count > 0 ? eventSystems[0] : null;

    internal void AddEventSystem(EventSystem e)
    {
        if (!eventSystems.Contains(e)) eventSystems.Add(e);
    }

    internal void RemoveEventSystem(EventSystem e) => eventSystems.Remove(e);
    private readonly List<Canvas> sorted = new();

    public static CanvasRegistry Of(World world)
    {
        var r = world.Services.Get<CanvasRegistry>();
        if (r is null) world.Services.Set(r = new CanvasRegistry());
        return r;
    }

    public IReadOnlyList<Canvas> All => canvases;

    internal void Add(Canvas c)
    {
        if (canvases.Contains(c)) return;
        canvases.Add(c);
    }

    internal void Remove(Canvas c) => canvases.Remove(c);

    /// <summary>
    /// The canvases that start a draw pass, lowest sorting order first; equal orders keep hierarchy order.
    /// Nested canvases without their own sorting draw inside their parent's pass.
    /// </summary>
    public IReadOnlyList<Canvas> DrawOrder()
    {
        // Sorting orders and the hierarchy can change at any time; the sort is cheap for the few canvases there are.
        sorted.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && (c.IsRootCanvas || c.OverrideSorting)) sorted.Add(c);
        if (sorted.Count > 1) InsertionSort(sorted);
        return sorted;
    }

    /// <summary>Sizes every root screen-space canvas to the screen.</summary>
    public void FitToScreen(System.Numerics.Vector2 screenPixels)
    {
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled) c.FitToScreen(screenPixels);
    }

    private static void InsertionSort(List<Canvas> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            while (j >= 0 && Compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : HierarchyOrder.Compare(a.Transform, b.Transform);
    }
}
