using System.Diagnostics;

namespace Engine;

/// <summary>
/// The three clocks of a world: game time (scaled), unscaled run time and real time, with the frame times
/// and the fixed step. Real time comes from a <see cref="IFrameClock"/>, so headless runs can step exactly.
/// </summary>
public sealed class GameTime
{
    /// <summary>A single frame never advances game time by more than this, as after a long stall.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private readonly IFrameClock clock;
    private double lastReal;
    private float timeScale = 1f;
    private float fixedAccumulator;

    public GameTime(IFrameClock clock)
    {
        this.clock = clock;
        lastReal = clock.Now;
        StartReal = lastReal;
    }

    private double StartReal { get; }

    /// <summary>Scaled seconds since the world started, as at the start of this frame.</summary>
    public float Time { get; private set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of real time since the world started, read now.</summary>
    public float RealtimeSinceStartup => (float)(clock.Now - StartReal);

    /// <summary>Frames begun since the world started; 0 before the first frame.</summary>
    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;
    public float FixedTime { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Speed of game time; 0 holds game time (and every timer measured in it).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    /// <summary>Frames per second the host loop aims at; 0 or less runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 30;

    public IFrameClock Clock => clock;

    internal void BeginFrame()
    {
        var now = clock.Now;
        var real = (float)(now - lastReal);
        lastReal = now;
        if (real < 0) real = 0;
        FrameCount++;
        UnscaledDeltaTime = Math.Min(real, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * timeScale;
        Time += DeltaTime;
        fixedAccumulator += DeltaTime;
    }

    /// <summary>Takes one fixed step from the accumulator if a whole step is due.</summary>
    internal bool TakeFixedStep()
    {
        if (FixedDeltaTime <= 0 || fixedAccumulator < FixedDeltaTime) return false;
        fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }
}

/// <summary>Source of real time in seconds.</summary>
public interface IFrameClock
{
    double Now { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>
/// A virtual clock for headless runs and tests: time moves only when told, by default one fixed step per frame.
/// </summary>
public sealed class ManualClock : IFrameClock
{
    private double now;

    public ManualClock(double step = 1.0 / 30.0) => Step = step;

    /// <summary>Seconds added by <see cref="Tick"/>, which the host calls before every frame.</summary>
    public double Step { get; set; }
    public double Now => now;

    public void Tick() => now += Step;
    public void Advance(double seconds) => now += Math.Max(0, seconds);
}
