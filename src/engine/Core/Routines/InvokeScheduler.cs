/*
 * Keeps a list of timed calls that Tick runs once they fall due by the world's clock. Start
 * resolves the method through MessageTable and queues an entry; cancelling only flags entries, and
 * Tick removes flagged ones after its loop, so called methods may start or cancel entries while it
 * runs.
 */
namespace Engine;

/// <summary>
/// Delayed and repeating calls of argument-less methods by name, keyed by (behaviour, method name):
/// starting one that runs already replaces it. They run in game time and survive hiding.
/// </summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Method;
        public required Action<Component, object?> Call;
        public float Due;
        public float Period;   // < 0: once
        public bool Cancelled;
    }

    private readonly World world;
    private readonly List<Entry> entries = new();

    public InvokeScheduler(World world) => this.world = world;

    /// <summary>
    /// Includes cancelled entries until the next Tick sweeps them out.
    /// </summary>
    public int Count => entries.Count;

    public void Start(Behaviour target, string method, float delay, float period)
    {
        var call = MessageTable.Find(target.GetType(), method)
            ?? throw new MissingMethodException(target.GetType().Name, method);
        // Runs after the lookup, so an unknown method name throws and leaves existing entries
        // untouched.
        Cancel(target, method);
        entries.Add(new Entry
        {
            Target = target, Method = method, Call = call,
            Due = world.Time.Time + Math.Max(0, delay), Period = period,
        });
    }

    public void Cancel(Behaviour target, string method)
    {
        foreach (var e in entries)
            if (e.Target == target && e.Method == method) e.Cancelled = true;
    }

    public void CancelAll(Behaviour target)
    {
        foreach (var e in entries)
            if (e.Target == target) e.Cancelled = true;
    }

    public bool IsRunning(Behaviour target, string method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    public bool IsRunning(Behaviour target)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target) return true;
        return false;
    }

    public void Tick()
    {
        var now = world.Time.Time;
        // Fixed before the loop: entries added by a called method wait for the next Tick, even
        // with zero delay.
        var n = entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled) continue;
            if (!e.Target.IsAlive()) { e.Cancelled = true; continue; }
            if (now < e.Due) continue;
            // Updated before the call, so the method can restart or cancel itself. Missed periods
            // collapse into one call: with Due 1, Period 0.5 and now 2.2, floor(2.4) + 1 = 3
            // periods move Due to 2.5.
            if (e.Period < 0) e.Cancelled = true;
            // A period of 0 repeats every frame, as a frame is the finest grain there is.
            else e.Due = e.Period > 0 ? e.Due + e.Period * MathF.Max(1, MathF.Floor((now - e.Due) / e.Period) + 1) : now;
            try { e.Call(e.Target, null); }
            catch (Exception ex) { world.Console.Exception(ex, $"{e.Target.GetType().Name}.{e.Method}"); }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
