using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Drives Awake, OnEnable, Start, the update phases, OnDisable and OnDestroy in a fixed order, and keeps
/// the lists of behaviours that take part in each phase: within a phase by their type's
/// <see cref="ExecutionOrder"/>, and within one order in the order they joined.
/// </summary>
internal sealed class Lifecycle
{
    [Flags]
    private enum Hooks { None = 0, Update = 1, Late = 2, Fixed = 4 }

    private static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();

    private readonly World world;
    private readonly OrderedPhase updates = new(static b => ref b.updateSlot);
    private readonly OrderedPhase lates = new(static b => ref b.lateSlot);
    private readonly OrderedPhase fixeds = new(static b => ref b.fixedSlot);
    private readonly PhaseList starts = new(static b => ref b.startSlot);
    private readonly Stack<List<GameObject>> spareObjects = new();
    private readonly Stack<List<Component>> spareComponents = new();

    public Lifecycle(World world) => this.world = world;

    public int UpdateCount => updates.Count;

    private static Hooks HooksOf(Type type) => hookCache.GetOrAdd(type, static t =>
    {
        var h = Hooks.None;
        if (Overrides(t, "Update")) h |= Hooks.Update;
        if (Overrides(t, "LateUpdate")) h |= Hooks.Late;
        if (Overrides(t, "FixedUpdate")) h |= Hooks.Fixed;
        return h;
    });

    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    /// <summary>A behaviour just added to an active object: Awake, then OnEnable when enabled.</summary>
    public void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.RunAwake(), "Awake");
        }
        if (b.Enabled && !b.destroyed && b.GameObject.ActiveInHierarchy) Enable(b);
    }

    public void Enable(Behaviour b)
    {
        if (b.enabledInWorld || b.destroyed) return;
        if (!b.awoken) { Activate(b); return; }
        b.enabledInWorld = true;
        Call(b, static x => x.RunOnEnable(), "OnEnable");
        if (!b.enabledInWorld) return;
        if (!b.started) starts.Add(b);
        else Join(b);
    }

    public void Disable(Behaviour b)
    {
        if (!b.enabledInWorld) return;
        b.enabledInWorld = false;
        Leave(b);
        starts.Remove(b);
        Call(b, static x => x.RunOnDisable(), "OnDisable");
    }

    private void Join(Behaviour b)
    {
        var type = b.GetType();
        var h = HooksOf(type);
        if (h != Hooks.None) b.runOrder = ExecutionOrder.Of(type);
        if ((h & Hooks.Update) != 0) updates.Add(b);
        if ((h & Hooks.Late) != 0) lates.Add(b);
        if ((h & Hooks.Fixed) != 0) fixeds.Add(b);
    }

    private void Leave(Behaviour b)
    {
        updates.Remove(b);
        lates.Remove(b);
        fixeds.Remove(b);
    }

    /// <summary>Recomputes the hierarchy activity of an object after its flag or its parent changed.</summary>
    public void RefreshActivity(GameObject go)
    {
        var parentActive = go.Transform.Parent?.GameObject.activeInHierarchy ?? true;
        SetHierarchyActive(go, parentActive && go.ActiveSelf);
    }

    /// <summary>
    /// Marks the whole subtree first and only then calls the hooks, so that a component waking or disabling
    /// already sees its descendants' new state (GetComponentsInChildren in Awake finds the activated children).
    /// </summary>
    private void SetHierarchyActive(GameObject go, bool value)
    {
        if (go.destroyed || go.activeInHierarchy == value) return;
        // Lists lent to one change at a time: long lists switch rows on and off every scroll step, and a hook that
        // switches objects itself takes lists of its own.
        var changed = spareObjects.Count > 0 ? spareObjects.Pop() : new List<GameObject>();
        var comps = spareComponents.Count > 0 ? spareComponents.Pop() : new List<Component>();
        try
        {
            Mark(go, value, changed);
            foreach (var g in changed)
            {
                if (g.destroyed) continue;
                comps.Clear();
                comps.AddRange(g.components);
                if (value)
                {
                    foreach (var c in comps)
                        if (c is Behaviour b && !b.destroyed && g.activeInHierarchy) Activate(b);
                }
                else
                {
                    foreach (var c in comps)
                        if (c is Behaviour b)
                        {
                            b.StopAllRoutines();
                            Disable(b);
                        }
                }
            }
        }
        finally
        {
            changed.Clear();
            comps.Clear();
            spareObjects.Push(changed);
            spareComponents.Push(comps);
        }
    }

    private static void Mark(GameObject go, bool value, List<GameObject> changed)
    {
        if (go.destroyed || go.activeInHierarchy == value) return;
        go.activeInHierarchy = value;
        changed.Add(go);
        foreach (var child in go.Transform.children)
            if (!value || child.GameObject.ActiveSelf) Mark(child.GameObject, value, changed);
    }

    public void RunStarts()
    {
        // Only behaviours queued before this frame start now; the ones a Start enables wait a frame.
        var n = starts.Count;
        for (var i = 0; i < n; i++)
        {
            var b = starts.At(i);
            if (b is null) continue;
            starts.Remove(b);
            if (!b.enabledInWorld || b.started) continue;
            b.started = true;
            Call(b, static x => x.RunStart(), "Start");
            if (b.enabledInWorld && !b.destroyed) Join(b);
        }
        starts.Compact();
    }

    public void RunUpdates() => updates.Run(world, static b => b.RunUpdate(), "Update");
    public void RunLateUpdates() => lates.Run(world, static b => b.RunLateUpdate(), "LateUpdate");
    public void RunFixedUpdates() => fixeds.Run(world, static b => b.RunFixedUpdate(), "FixedUpdate");

    public void Compact()
    {
        updates.Compact();
        lates.Compact();
        fixeds.Compact();
    }

    /// <summary>The lists of one phase, one per order in use, run from the lowest order up.</summary>
    private sealed class OrderedPhase
    {
        private readonly PhaseList.SlotOf slotOf;
        private readonly List<(int Order, PhaseList List)> lists = new();

        public OrderedPhase(PhaseList.SlotOf slotOf) => this.slotOf = slotOf;

        public int Count
        {
            get
            {
                var n = 0;
                foreach (var (_, list) in lists) n += list.Count;
                return n;
            }
        }

        public void Add(Behaviour b) => ListOf(b.runOrder).Add(b);

        public void Remove(Behaviour b)
        {
            // Only the list of the behaviour's order can hold it; a slot of −1 means it is in none.
            if (slotOf(b) < 0) return;
            foreach (var (order, list) in lists)
                if (order == b.runOrder) { list.Remove(b); return; }
        }

        public void Run(World world, Action<Behaviour> hook, string name)
        {
            // Walked by order, not by index: a hook may make the list of a new order, which shifts the indexes.
            var i = 0;
            while (i < lists.Count)
            {
                var (order, list) = lists[i];
                list.Run(world, hook, name);
                while (i < lists.Count && lists[i].Order <= order) i++;
            }
        }

        public void Compact()
        {
            foreach (var (_, list) in lists) list.Compact();
        }

        private PhaseList ListOf(int order)
        {
            var i = 0;
            while (i < lists.Count && lists[i].Order < order) i++;
            if (i < lists.Count && lists[i].Order == order) return lists[i].List;
            var list = new PhaseList(slotOf);
            lists.Insert(i, (order, list));
            return list;
        }
    }

    private void Call(Behaviour b, Action<Behaviour> hook, string name)
    {
        try { hook(b); }
        catch (Exception e) { world.Console.Exception(e, $"{b.GetType().Name}.{name}"); }
    }

    /// <summary>An ordered list of behaviours with O(1) removal: removed slots turn null and are compacted later.</summary>
    private sealed class PhaseList
    {
        public delegate ref int SlotOf(Behaviour b);

        private readonly SlotOf slotOf;
        private Behaviour?[] items = new Behaviour?[64];
        private int count;
        private int holes;

        public PhaseList(SlotOf slotOf) => this.slotOf = slotOf;

        public int Count => count - holes;

        public Behaviour? At(int i) => items[i];

        public void Add(Behaviour b)
        {
            ref var slot = ref slotOf(b);
            if (slot >= 0) return;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count] = b;
            slot = count++;
        }

        public void Remove(Behaviour b)
        {
            ref var slot = ref slotOf(b);
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            holes++;
        }

        public void Run(World world, Action<Behaviour> hook, string name)
        {
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var b = items[i];
                if (b is null) continue;
                try { hook(b); }
                catch (Exception e) { world.Console.Exception(e, $"{b.GetType().Name}.{name}"); }
            }
        }

        /// <summary>Drops the null slots, keeping order.</summary>
        public void Compact()
        {
            if (holes == 0) return;
            var w = 0;
            for (var r = 0; r < count; r++)
            {
                var b = items[r];
                if (b is null) continue;
                items[w] = b;
                slotOf(b) = w;
                w++;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }
}
