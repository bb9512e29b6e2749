using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Backend;

/// <summary>A window could not be opened (no display, no OpenGL); the message says why.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The window: draws the world into an off-screen frame of the window size, shows it, feeds the world's input
/// and provides the audio device. Raylib keeps one window per process, so only one backend may be open at a time,
/// and every call must come from the thread that opened it.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private const int PumpFrameRate = 30;
    private const int MinimumSize = 64;
    private static int openCount;

    private readonly RaylibInput input = new();
    private readonly SceneRenderer renderer;
    private readonly RaylibAudioDevice audio;
    private readonly int ownerThread;
    private readonly string caption;
    private RenderTexture2D frame;
    private readonly Stopwatch sincePresent = Stopwatch.StartNew();
    private World? attached;
    private bool disposed;

    public RaylibBackend(WindowSettings? settings = null)
    {
        settings ??= new WindowSettings();
        settings.Validate();
        if (Interlocked.Exchange(ref openCount, 1) == 1)
            throw new InvalidOperationException("a window is open already; close it before opening another");
        try
        {
            // Held until the window has its own connection, so that the server cannot reset in between.
            using (DisplayConnection.Open())
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                // Keeps drawing and polling while minimised or unfocused; no vsync, the host loop paces the frames.
                // Resizable like any desktop window: the frame follows the new size (FollowWindowSize).
                Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow | ConfigFlags.ResizableWindow);
                Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
            }
            if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("cannot open a window: OpenGL could not be started on this display");
        }
        catch
        {
            Volatile.Write(ref openCount, 0);
            throw;
        }
        ownerThread = Environment.CurrentManagedThreadId;
        // Escape is the game's back key, not a request to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinimumSize, MinimumSize);
        WindowIcon.Set();
        Width = Raylib.GetScreenWidth();
        Height = Raylib.GetScreenHeight();
        caption = settings.Title;
        frame = NewFrame(Width, Height);
        renderer = new SceneRenderer(Width, Height);
        audio = new RaylibAudioDevice(settings.Audio);
        PointerHook.Install();
    }

    /// <summary>Window size in pixels; it changes when the window is resized.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    internal SceneRenderer Renderer => renderer;

    /// <summary>Registers what the window provides in the world's services; done by the first poll if not before.</summary>
    public void Attach(World world)
    {
        if (ReferenceEquals(attached, world)) return;
        attached = world;
        if (audio.IsAvailable) world.Services.Set<IAudioDevice>(audio);
        else if (audio.Problem is not null) world.Console.Warning($"sound is off: {audio.Problem}");
        if (PointerHook.Problem is not null) world.Console.Warning($"quick clicks may be lost: {PointerHook.Problem}");
    }

    public bool PollEvents(World world)
    {
        CheckThread();
        Attach(world);
        FollowWindowSize();
        input.Feed(world.Input);
        audio.Update();
        return !Raylib.WindowShouldClose();
    }

    public void Render(World world)
    {
        CheckThread();
        Raylib.BeginTextureMode(frame);
        // Blending keeps the frame opaque: colour is mixed by alpha, the stored alpha only ever grows.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        if (!renderer.Draw(world)) DrawPlaceholder();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Present();
    }

    /// <summary>
    /// Answers the window system and shows the last frame again; for long calls that block the main thread.
    /// Input that arrives meanwhile is not reported to the game. Called in a tight wait loop, it still shows
    /// the frame at most at the frame rate and only handles the window's events in between.
    /// </summary>
    public void Pump()
    {
        CheckThread();
        if (sincePresent.Elapsed.TotalSeconds < 1.0 / PumpFrameRate) Raylib.PollInputEvents();
        else Present();
        PointerHook.Discard();
    }

    /// <summary>The last frame as RGBA pixels, top row first, four bytes each, fully opaque.</summary>
    public byte[] CaptureFrame()
    {
        CheckThread();
        var image = Raylib.LoadImageFromTexture(frame.Texture);
        try
        {
            var stride = Width * 4;
            var result = new byte[stride * Height];
            unsafe
            {
                // OpenGL hands the rows bottom row first.
                var source = new ReadOnlySpan<byte>(image.Data, stride * Height);
                for (var y = 0; y < Height; y++)
                    source.Slice((Height - 1 - y) * stride, stride).CopyTo(result.AsSpan(y * stride, stride));
            }
            for (var i = 3; i < result.Length; i += 4) result[i] = 255;
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the last frame as a PNG of the window size.</summary>
    public void SaveScreenshot(string path)
    {
        var png = PngEncoder.Encode(Width, Height, CaptureFrame());
        File.WriteAllBytes(path, png);
    }

    /// <summary>
    /// After the window was resized, the frame is made again at the new size; the input reports the new screen size
    /// in the same poll, so the world lays its canvases out for it before the next draw.
    /// </summary>
    private void FollowWindowSize()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if ((width == Width && height == Height) || width < 1 || height < 1) return;
        Raylib.UnloadRenderTexture(frame);
        Width = width;
        Height = height;
        frame = NewFrame(width, height);
        renderer.Resize(width, height);
    }

    private static RenderTexture2D NewFrame(int width, int height)
    {
        var texture = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(texture);
        Raylib.ClearBackground(RlColor.Black);
        Raylib.EndTextureMode();
        return texture;
    }

    private void Present()
    {
        sincePresent.Restart();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        // Render textures are stored upside down; a negative source height flips them back.
        Raylib.DrawTextureRec(frame.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, RlColor.White);
        // The frame ends here rather than in EndDrawing, whose F12 hotkey would write screenshots into the working folder.
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
    }

    private void DrawPlaceholder()
    {
        Raylib.ClearBackground(new RlColor(24, 32, 48, 255));
        var size = Math.Max(10, Width / 16);
        var width = Raylib.MeasureText(caption, size);
        Raylib.DrawText(caption, (Width - width) / 2, (Height - size) / 2, size, new RlColor(230, 230, 230, 255));
    }

    private void CheckThread()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("the window is driven only from the thread that opened it");
    }

    public void Dispose()
    {
        if (disposed) return;
        CheckThread();
        disposed = true;
        renderer.Dispose();
        audio.Dispose();
        PointerHook.Remove();
        Raylib.UnloadRenderTexture(frame);
        Raylib.CloseWindow();
        Volatile.Write(ref openCount, 0);
    }
}
