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
    // When the wait began, in the clock it counts: a wait keeps no state of its own, so one wait can serve many routines.
    internal float waitBegan;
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
        if (waiting is not null) return waiting.IsOver(world.Time, waitBegan);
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
                    waitBegan = w.Now(world.Time);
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

/// <summary>
/// Something a routine waits for. Waits hold no state of their own (the routine keeps when its wait began), so
/// one may be yielded again and by several routines at once: <see cref="Seconds"/> hands out shared ones.
/// </summary>
public abstract class Wait
{
    /// <summary>The clock the wait counts in, read when it begins.</summary>
    internal virtual float Now(GameTime time) => 0;

    internal abstract bool IsOver(GameTime time, float began);

    public static Wait Seconds(float seconds) => WaitSeconds.Shared(seconds, scaled: true);
    public static Wait RealSeconds(float seconds) => WaitSeconds.Shared(seconds, scaled: false);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
}

/// <summary>Waits a number of seconds of game time (or of unscaled time).</summary>
public sealed class WaitSeconds : Wait
{
    private const int CacheSize = 256;
    [ThreadStatic] private static WaitSeconds?[]? cache;

    public WaitSeconds(float seconds, bool scaled = true) { Length = seconds; Scaled = scaled; }

    /// <summary>The seconds waited.</summary>
    public float Length { get; }
    public bool Scaled { get; }

    /// <summary>
    /// A wait of these seconds from a small cache: routines that wait the same constant times in a loop then
    /// allocate nothing.
    /// </summary>
    internal static WaitSeconds Shared(float seconds, bool scaled)
    {
        var slots = cache ??= new WaitSeconds?[CacheSize];
        // Round numbers of seconds have all-zero low bits: the multiply spreads the high ones over the slots.
        var slot = (int)(((uint)BitConverter.SingleToInt32Bits(seconds) * 0x9E3779B9u + (scaled ? 0x7F4A7C15u : 0)) >> 24);
        // Two places per slot pair, most recently made first, so that two waits meeting on one pair both stay.
        var pair = slot & ~1;
        for (var probe = pair; probe < pair + 2; probe++)
            if (slots[probe] is { } w && w.Length.Equals(seconds) && w.Scaled == scaled) return w;
        var made = new WaitSeconds(seconds, scaled);
        slots[pair + 1] = slots[pair];
        slots[pair] = made;
        return made;
    }

    internal override float Now(GameTime time) => Scaled ? time.Time : time.UnscaledTime;
    internal override bool IsOver(GameTime time, float began) => Now(time) >= began + Length;
}

public sealed class WaitUntil : Wait
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool IsOver(GameTime time, float began) => condition();
}
