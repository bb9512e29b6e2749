using System.Collections;

namespace Engine;

/// <summary>
/// A resumable routine owned by a behaviour. Its body yields null (next frame), a <see cref="Wait"/>,
/// a task, another routine or a nested enumerator.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    internal Wait? waiting;
    internal Task? waitingTask;
    internal Routine? waitingRoutine;
    internal int resumeFrame;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        Owner.routines.Remove(this);
    }

    /// <summary>Whether the routine may move on in this frame.</summary>
    internal bool Ready(World world)
    {
        if (world.Time.FrameCount < resumeFrame) return false;
        if (waiting is not null) return waiting.IsOver(world.Time);
        if (waitingTask is not null) return waitingTask.IsCompleted;
        if (waitingRoutine is not null) return waitingRoutine.IsDone;
        return true;
    }

    /// <summary>Runs the body up to its next wait. Exceptions end the routine and reach the caller.</summary>
    internal void Step(World world)
    {
        waiting = null; waitingTask = null; waitingRoutine = null;
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch { Finish(); throw; }
            // The body may have hidden or destroyed its own object.
            if (IsDone) return;
            if (!Owner.IsAlive() || !Owner.GameObject.ActiveInHierarchy) { Finish(); return; }
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Finish(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    resumeFrame = world.Time.FrameCount + 1;
                    return;
                case Wait w:
                    w.Begin(world.Time);
                    waiting = w;
                    resumeFrame = world.Time.FrameCount + 1;
                    return;
                case Task t:
                    waitingTask = t;
                    resumeFrame = world.Time.FrameCount + 1;
                    return;
                case Routine r:
                    waitingRoutine = r;
                    resumeFrame = world.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    resumeFrame = world.Time.FrameCount + 1;
                    return;
            }
        }
    }
}

/// <summary>Something a routine waits for.</summary>
public abstract class Wait
{
    internal virtual void Begin(GameTime time) { }
    internal abstract bool IsOver(GameTime time);

    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, scaled: true);
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, scaled: false);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
}

/// <summary>Waits a number of seconds of game time (or of unscaled time).</summary>
public sealed class WaitSeconds : Wait
{
    private readonly float seconds;
    private readonly bool scaled;
    private float until;

    public WaitSeconds(float seconds, bool scaled = true) { this.seconds = seconds; this.scaled = scaled; }

    internal override void Begin(GameTime time) => until = (scaled ? time.Time : time.UnscaledTime) + seconds;
    internal override bool IsOver(GameTime time) => (scaled ? time.Time : time.UnscaledTime) >= until;
}

public sealed class WaitUntil : Wait
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool IsOver(GameTime time) => condition();
}
