namespace Engine;

/// <summary>
/// One running game: the scene, the clocks, the lifecycle and the schedulers. A frame runs
/// Start (of behaviours enabled before this frame), fixed steps, Update, invocations, routines, LateUpdate,
/// then the end of frame, where requested destructions happen.
/// </summary>
public sealed class World
{
    private readonly List<(EngineObject Target, float Due)> delayedDestroys = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<Action> endOfFrame = new();

    public World(IFrameClock? clock = null, int seed = 0)
    {
        Time = new GameTime(clock ?? new RealClock());
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Random = new RandomSource(seed);
    }

    public Scene Scene { get; } = new();
    public GameTime Time { get; }
    public EngineConsole Console { get; } = new();
    public RandomSource Random { get; }

    /// <summary>The player's input for the current frame, reported by the backend (or a test) between frames.</summary>
    public InputState Input { get; } = new();

    /// <summary>The colliders of this world, for raycasts (<see cref="Engine.Physics.Raycast(World, Ray, out RaycastHit, float, int)"/>).</summary>
    public Physics Physics { get; } = new();

    internal readonly List<Camera> cameras = new();

    /// <summary>The debug lines of the current frame, drawn over the world by the backend.</summary>
    public DebugLines DebugLines { get; } = new();

    /// <summary>Services that a backend or the host provides (input, text measurement, audio, …), found by type.</summary>
    public ServiceRegistry Services { get; } = new();

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>Set by <see cref="Quit"/>; the host loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public int RoutineCount => Routines.Count;
    public int UpdateCount => Lifecycle.UpdateCount;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Time.BeginFrame();
        Input.BeginFrame();
        DebugLines.BeginFrame();
        Lifecycle.RunStarts();
        var dt = Time.DeltaTime;
        while (Time.TakeFixedStep())
        {
            Time.InFixedStep = true;
            Time.DeltaTime = Time.FixedDeltaTime;
            Lifecycle.RunFixedUpdates();
            Time.InFixedStep = false;
        }
        Time.DeltaTime = dt;
        Lifecycle.RunUpdates();
        Invokes.Tick();
        Routines.Tick();
        Lifecycle.RunLateUpdates();
        EndFrame();
    }

    private void EndFrame()
    {
        if (endOfFrame.Count > 0)
        {
            var jobs = endOfFrame.ToArray();
            endOfFrame.Clear();
            foreach (var job in jobs)
            {
                try { job(); }
                catch (Exception e) { Console.Exception(e, "end of frame"); }
            }
        }
        if (delayedDestroys.Count > 0)
        {
            var now = Time.Time;
            for (var i = 0; i < delayedDestroys.Count; i++)
                if (delayedDestroys[i].Due <= now) destroyQueue.Add(delayedDestroys[i].Target);
            delayedDestroys.RemoveAll(d => d.Due <= now);
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
        Lifecycle.Compact();
    }

    /// <summary>Runs <paramref name="job"/> at the end of the current frame, before destructions.</summary>
    public void AtEndOfFrame(Action job) => endOfFrame.Add(job);

    /// <summary>Destroys an object or component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(EngineObject? target, float delay = 0)
    {
        if (!target.IsAlive()) return;
        if (target is Transform) throw new InvalidOperationException("a transform goes with its object; destroy the object");
        if (delay > 0) delayedDestroys.Add((target, Time.Time + delay));
        else destroyQueue.Add(target);
    }

    /// <summary>Destroys at once: OnDisable and OnDestroy of every behaviour, children first detached with their parent.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        switch (target)
        {
            case GameObject go:
                TearDown(go);
                go.Transform.DetachFromParentForDestroy();
                break;
            case Transform:
                throw new InvalidOperationException("a transform goes with its object; destroy the object");
            case Component c:
                DestroyComponent(c);
                c.GameObject.components.Remove(c);
                c.GameObject.componentsVersion++;
                break;
        }
    }

    private void TearDown(GameObject go)
    {
        foreach (var child in go.Transform.children.ToArray()) TearDown(child.GameObject);
        foreach (var c in go.components.ToArray())
            if (c is not Transform) DestroyComponent(c);
        go.activeInHierarchy = false;
        go.MarkDestroyed();
        go.Transform.MarkDestroyed();
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            Invokes.CancelAll(b);
            Lifecycle.Disable(b);
            if (b.awoken)
            {
                try { b.RunOnDestroy(); }
                catch (Exception e) { Console.Exception(e, $"{b.GetType().Name}.OnDestroy"); }
            }
        }
        c.DestroyInternal();
        c.MarkDestroyed();
    }

    /// <summary>Raised once by <see cref="Quit"/>, after the behaviours heard OnApplicationQuit (settings flush here).</summary>
    public event Action? Quitting;

    /// <summary>Ends the run: every live behaviour hears OnApplicationQuit once, then the host stops.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var b in Scene.FindObjectsOfTypeIncludingInactive<Behaviour>())
        {
            try { b.RunOnApplicationQuit(); }
            catch (Exception e) { Console.Exception(e, $"{b.GetType().Name}.OnApplicationQuit"); }
        }
        if (Quitting is null) return;
        foreach (var handler in Quitting.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Console.Exception(e, "quitting"); }
        }
    }
}
