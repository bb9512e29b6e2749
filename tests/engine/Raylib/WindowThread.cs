using System.Collections.Concurrent;

namespace Engine.Backend.Tests;

/// <summary>
/// One thread that owns the window for the whole test collection: OpenGL and the window belong to the thread
/// that made them, and xunit moves tests between pool threads.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    // Keeps the X server from resetting between windows: left without clients it resets and turns away whoever
    // connects meanwhile, which would be the next window whenever the one before has just closed.
    private readonly DisplayConnection display = DisplayConnection.Open();

    public WindowThread()
    {
        thread = new Thread(() =>
        {
            foreach (var job in work.GetConsumingEnumerable()) job();
        }) { IsBackground = true, Name = "window" };
        thread.Start();
    }

    /// <summary>The backend of the window opened by <see cref="Open"/>, if any.</summary>
    public RaylibBackend? Backend { get; private set; }

    /// <summary>Runs on the window thread and waits (at once when already on it); exceptions come back to the caller.</summary>
    public T Run<T>(Func<T> job)
    {
        if (Thread.CurrentThread == thread) return job();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try { done.SetResult(job()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action job) => Run(() => { job(); return 0; });

    /// <summary>Opens a window of the given size, closing the one before if it differs.</summary>
    public RaylibBackend Open(int width = 405, int height = 720) => Run(() =>
    {
        if (Backend is { } b && b.Width == width && b.Height == height) return b;
        Backend?.Dispose();
        Backend = null;
        Backend = new RaylibBackend(new WindowSettings { Width = width, Height = height, Audio = false });
        return Backend;
    });

    public void Dispose()
    {
        Run(() => Backend?.Dispose());
        work.CompleteAdding();
        thread.Join();
        display.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowThread>
{
    public const string Name = "window";
}
