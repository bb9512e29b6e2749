using Engine;
using Xunit;

namespace TestSupport;

/// <summary>
/// A world on a manual clock with a fresh temporary folder, stepped one frame at a time by the host loop the
/// application runs. Fixtures whose parts work off the frame (a store worker, transfers) wait for them in
/// <see cref="BeforeFrame"/>, so frame counts stay exact.
/// </summary>
public abstract class WorldFixture : IDisposable
{
    public readonly string Dir;
    public readonly ManualClock Clock;
    public readonly World World;
    public readonly HostLoop Loop;
    private readonly int frameLimit;

    /// <param name="folder">Prefix of the temporary folder's name.</param>
    /// <param name="frameLimit">How many frames <see cref="Until"/> runs by default before it fails.</param>
    protected WorldFixture(string folder, double step = 1.0 / 30.0, int frameLimit = 300)
    {
        Dir = Directory.CreateTempSubdirectory(folder).FullName;
        Clock = new ManualClock(step);
        World = new World(Clock);
        World.Console.EchoToStandardError = false;
        Loop = new HostLoop(World);
        this.frameLimit = frameLimit;
    }

    protected virtual void BeforeFrame()
    {
    }

    protected virtual void AfterFrame()
    {
    }

    public void Frame()
    {
        BeforeFrame();
        Loop.Frame();
        AfterFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time (a frame's rounding left over ends it).</summary>
    public void Seconds(float seconds)
    {
        var end = World.Time.Time + seconds - 1e-4f;
        while (World.Time.Time < end) Frame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the number of frames it took. Fails after <paramref name="limit"/> frames.</summary>
    public int Until(Func<bool> done, int? limit = null)
    {
        var max = limit ?? frameLimit;
        for (var i = 0; i < max; i++)
        {
            if (done()) return i;
            Frame();
        }
        Assert.Fail($"not done after {max} frames:\n" + string.Join("\n", World.Console.Recent().Select(l => l.Text)));
        return max;
    }

    /// <summary>Whether a console line holds <paramref name="fragment"/>.</summary>
    public bool LogContains(string fragment) => World.Console.Contains(fragment);

    /// <summary>How many console lines hold <paramref name="fragment"/>.</summary>
    public int LogCount(string fragment) => World.Console.Recent().Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Fails, listing them, when the world's console holds error lines (caught exceptions, logged errors).</summary>
    public void AssertNoErrors()
    {
        var errors = World.Console.Recent().Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToArray();
        Assert.True(errors.Length == 0, "errors were logged:\n" + string.Join("\n", errors));
    }

    /// <summary>Releases what the fixture made, before its folder is deleted.</summary>
    protected virtual void TearDown()
    {
    }

    public void Dispose()
    {
        TearDown();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
