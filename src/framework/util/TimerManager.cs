namespace Quillbase;

/// <summary>
/// One-shot delayed calls against game time. Every callback whose due time has passed fires once, in the order
/// the callbacks were added; there is no timer id and no single cancel.
/// </summary>
public sealed class TimerManager : Base
{
    /// <summary>A timer callback: one argument, no result. The scripts make these from script functions.</summary>
    public delegate void TaskFunc(object? p);

    /// <summary>One pending call.</summary>
    public sealed class CombatTimerData
    {
        public object? p;
        public TaskFunc f;
        /// <summary>The delay given to <see cref="Add"/>, in seconds.</summary>
        public float delay;
        /// <summary>The due time in seconds of game time.</summary>
        public float rt;

        public CombatTimerData(TaskFunc f, object? p, float delay, float rt)
        {
            this.f = f;
            this.p = p;
            this.delay = delay;
            this.rt = rt;
        }
    }

    public bool runTime;
    private readonly List<CombatTimerData> timers = new();
    private readonly List<CombatTimerData> due = new();

    /// <summary>No pending timer is due before this time: the frames until then pass without looking at the list.</summary>
    private float earliest = float.PositiveInfinity;

    /// <summary>Adds a timer due <paramref name="delay"/> seconds of game time from now and switches processing on; returns 0.</summary>
    public int Add(float delay, TaskFunc f, object? p)
    {
        ArgumentNullException.ThrowIfNull(f);
        runTime = true;
        var data = new CombatTimerData(f, p, delay, World.Time.Time + delay);
        timers.Add(data);
        // A due time that is no number never comes, as the comparison below never holds for it.
        if (data.rt < earliest) earliest = data.rt;
        return 0;
    }

    public void StartAllTimer() => runTime = true;

    /// <summary>Drops every pending timer and switches processing off until the next <see cref="Add"/> or <see cref="StartAllTimer"/>.</summary>
    public void StopAllTimer()
    {
        timers.Clear();
        earliest = float.PositiveInfinity;
        runTime = false;
    }

    protected override void Update()
    {
        if (!runTime || timers.Count == 0) return;
        var tm = World.Time.Time;
        // Strictly later than the due time: a timer added this frame with delay 0 waits for the next frame.
        if (!(tm > earliest)) return;
        var kept = 0;
        earliest = float.PositiveInfinity;
        for (var i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if (tm > t.rt) due.Add(t);
            else
            {
                timers[kept++] = t;
                if (t.rt < earliest) earliest = t.rt;
            }
        }
        if (due.Count == 0) return;
        timers.RemoveRange(kept, timers.Count - kept);
        // Timers added by a callback go to the pending list and are first tested on the next frame.
        try
        {
            // One failing callback must not cost the others due in this frame.
            foreach (var t in due) Callbacks.Run(t.f, t.p, nameof(TimerManager));
        }
        finally
        {
            due.Clear();
        }
    }
}
