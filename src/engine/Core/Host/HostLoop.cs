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
        var manual = world.Time.Clock as ManualClock;
        var pacer = Stopwatch.StartNew();
        while (!world.QuitRequested && (FrameLimit <= 0 || frames < FrameLimit))
        {
            if (backend is not null && !backend.PollEvents(world))
            {
                world.Quit();
                break;
            }
            manual?.Tick();
            world.Step();
            frames++;
            AfterFrame?.Invoke();
            backend?.Render(world);
            if (Paced) Pace(pacer);
        }
        // A run that ends by its frame limit quits like any other, so quit hooks (settings) still run.
        if (!world.QuitRequested) world.Quit();
        return frames;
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
