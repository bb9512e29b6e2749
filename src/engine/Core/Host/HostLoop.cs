using System.Diagnostics;

namespace Engine;

/// <summary>What draws a world and feeds it input; absent in headless runs.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Reads input and window events before a frame; false once the window asks to close.</summary>
    bool PollEvents(World world);

    /// <summary>Draws the world's current state.</summary>
    void Render(World world);
}

/// <summary>Runs frames: headless with a virtual or real clock, or under a backend, until quit or a frame limit.</summary>
public sealed class HostLoop
{
    private readonly World world;
    private readonly IBackend? backend;

    public HostLoop(World world, IBackend? backend = null)
    {
        this.world = world;
        this.backend = backend;
        Paced = world.Time.Clock is not ManualClock;
    }

    /// <summary>
    /// Whether frames wait for real time to keep the target frame rate. Off by default on a virtual clock, so
    /// tests run flat out; a headless client run turns it on so that servers get real time to answer while
    /// game time still advances one fixed step per frame.
    /// </summary>
    public bool Paced { get; set; }

    /// <summary>Frames to run before stopping; 0 runs until quit.</summary>
    public int FrameLimit { get; set; }

    /// <summary>Called after every frame, before rendering.</summary>
    public event Action? AfterFrame;

    /// <summary>Runs until the world quits, the window closes or the frame limit is reached, then quits the world. Returns the frames run.</summary>
    public int Run()
    {
        var frames = 0;
        var pacer = Stopwatch.StartNew();
        while (!world.QuitRequested && (FrameLimit <= 0 || frames < FrameLimit))
        {
            if (!Frame()) break;
            frames++;
            if (Paced) Pace(pacer);
        }
        // A run that ends by its frame limit quits like any other, so quit hooks (settings) still run.
        if (!world.QuitRequested) world.Quit();
        return frames;
    }

    /// <summary>
    /// Runs one frame: input, a tick of a manual clock, the world's step, <see cref="AfterFrame"/>, drawing.
    /// False, with the world quit, when the window asked to close instead. Tests pump frames through this.
    /// </summary>
    public bool Frame()
    {
        if (backend is not null && !backend.PollEvents(world))
        {
            world.Quit();
            return false;
        }
        (world.Time.Clock as ManualClock)?.Tick();
        world.Step();
        AfterFrame?.Invoke();
        backend?.Render(world);
        return true;
    }

    private void Pace(Stopwatch pacer)
    {
        var fps = world.Time.TargetFrameRate;
        if (fps <= 0) { pacer.Restart(); return; }
        var frame = TimeSpan.FromSeconds(1.0 / fps);
        var left = frame - pacer.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        pacer.Restart();
    }
}
