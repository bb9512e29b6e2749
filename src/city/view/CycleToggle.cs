using System.Collections;
using Engine;

/// <summary>
/// A city decoration that starts a timed cycle every <see cref="delay"/> seconds of game time, counted from the
/// start of the previous cycle, whether or not that one has ended: cycles may overlap. A <see cref="delay"/>
/// below 0.01 or a <see cref="runTick"/> below 0 never cycles. Hiding the object stops its check and its cycles.
/// </summary>
public abstract class CycleToggle : Behaviour
{
    /// <summary>Game time at which the last cycle started.</summary>
    public float runTick;
    public float delay;

    protected override void Update()
    {
        if (delay < 0.01f || runTick < 0) return;
        if (World.Time.Time - runTick > delay) StartRoutine(Cycle());
    }

    /// <summary>One cycle; its first step sets <see cref="runTick"/>, so the next starts <see cref="delay"/> seconds after this one.</summary>
    protected abstract IEnumerator Cycle();

    /// <summary>A whole number of seconds from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    protected Wait WholeSeconds(int min, int max) => Wait.Seconds(World.Random.Range(min, max + 1));
}
