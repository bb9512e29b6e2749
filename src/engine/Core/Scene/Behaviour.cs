using System.Collections;

namespace Engine;

/// <summary>
/// A component with a lifecycle. Overriding a hook is what subscribes to it: the world only calls the hooks
/// a class overrides, found once per class.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledInWorld;     // OnEnable has run and OnDisable has not
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1, startSlot = -1;
    internal int runOrder;            // the type's ExecutionOrder, taken when it joins the phases
    internal readonly List<Routine> routines = new();

    /// <summary>Whether the behaviour runs. Switching it calls OnEnable / OnDisable when its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || !GameObject.ActiveInHierarchy) return;
            if (value) World.Lifecycle.Enable(this);
            else World.Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => enabledInWorld;

    /// <summary>Sets the flag without lifecycle calls, for objects still being built.</summary>
    internal bool EnabledSilently { set => enabled = value; }

    // Hooks are protected so that every subclass, in any assembly, overrides them the same way;
    // the world calls them through the internal dispatchers below.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationQuit() => OnApplicationQuit();

    // ---- routines ----

    /// <summary>Starts a routine owned by this behaviour. It ends when the object is hidden or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body, string? name = null)
    {
        var routine = new Routine(this, body, name);
        if (destroyed || !GameObject.ActiveInHierarchy)
        {
            routine.Finish();
            return routine;
        }
        routines.Add(routine);
        World.Routines.Start(routine);
        return routine;
    }

    /// <summary>Starts a routine under a name so that it can be stopped by that name.</summary>
    public Routine StartRoutine(string name, IEnumerator body) => StartRoutine(body, name);

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Finish();
    }

    public void StopRoutine(string name)
    {
        foreach (var r in routines.ToArray())
            if (r.Name == name) r.Finish();
    }

    public void StopAllRoutines()
    {
        if (routines.Count == 0) return;
        foreach (var r in routines.ToArray()) r.Finish();
    }

    // ---- repeating and delayed invocations by method name ----

    /// <summary>Calls the argument-less method <paramref name="method"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string method, float delay) => World.Invokes.Start(this, method, delay, -1f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> and then every <paramref name="period"/> seconds; replaces a running one of that name.</summary>
    public void InvokeRepeating(string method, float delay, float period) => World.Invokes.Start(this, method, delay, period);

    public void CancelInvoke(string method) => World.Invokes.Cancel(this, method);
    public void CancelInvoke() => World.Invokes.CancelAll(this);
    public bool IsInvoking(string method) => World.Invokes.IsRunning(this, method);
    public bool IsInvoking() => World.Invokes.IsRunning(this);
}
