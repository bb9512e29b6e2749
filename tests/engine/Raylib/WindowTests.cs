/*
 * Checks the window backend itself: its size, screenshots, resizing, icon, repeated presentation,
 * and the errors for wrong use or a missing display. The tests share one WindowThread, and work on
 * the window goes through window.Run, because the backend refuses calls from other threads. Open
 * reuses the current window if its size matches and replaces it otherwise, so a test that changes
 * the size has to put it back.
 */
namespace Engine.Backend.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowThread window)
{
    [Fact]
    public void OpensAtTheRequestedSizeAndWritesAScreenshotOfThatSize()
    {
        var path = Path.Combine(Path.GetTempPath(), $"window-{Guid.NewGuid():N}.png");
        try
        {
            window.Run(() =>
            {
                // This differs from the default 405 × 720, so a window left by another test at
                // that size is closed and a new one made.
                var backend = window.Open(360, 640);
                Assert.Equal((360, 640), (backend.Width, backend.Height));
                var world = new World(new ManualClock());
                // The frame limit makes Run return, so the screenshot can be taken afterwards on
                // the same thread.
                new HostLoop(world, backend) { FrameLimit = 3 }.Run();
                backend.SaveScreenshot(path);
                Assert.Equal((360, 640), (world.Input.ScreenWidth, world.Input.ScreenHeight));
            });
            var shot = Texture2D.FromPng(File.ReadAllBytes(path));
            Assert.NotNull(shot);
            Assert.Equal((360, 640), (shot.Width, shot.Height));
            // An empty world shows the placeholder: a plain background with a caption in the middle.
            Assert.Equal(new Color32(24, 32, 48, 255), shot.GetPixel32(2, 2));
            var captionPixels = 0;
            // Rows 300 to 339 are the 40 in the middle of the 640. The background's red is 24, so
            // a value above 150 can only come from the caption.
            for (var x = 0; x < 360; x++)
                for (var y = 300; y < 340; y++)
                    if (shot.GetPixel32(x, y).R > 150) captionPixels++;
            Assert.True(captionPixels > 20, $"only {captionPixels} caption pixels");
        }
        finally
        {
            // Runs after a failed assertion too; File.Delete accepts a file that was never
            // written.
            File.Delete(path);
        }
    }

    [Fact]
    public void AResizedWindowDrawsAndTakesInputAtItsNewSize()
    {
        window.Run(() =>
        {
            var backend = window.Open();
            var world = new World(new ManualClock());
            var canvas = Scenes.Canvas(world);
            Scenes.Solid(Scenes.Stretch(canvas, "Fill"), Scenes.C(30, 160, 60));
            Scenes.Step(backend, world, 2);

            try
            {
                Raylib_cs.Raylib.SetWindowSize(500, 400);
                // The new size reaches the backend only while frames are polled, so this steps for
                // up to 100 frames with 10 ms between them. Running out is not an error here: the
                // size assertion below reports it.
                for (var i = 0; i < 100 && backend.Width != 500; i++)
                {
                    Scenes.Step(backend, world, 1);
                    Thread.Sleep(10);
                }
                Scenes.Step(backend, world, 2);

                Assert.Equal((500, 400), (backend.Width, backend.Height));
                Assert.Equal((500, 400), (world.Input.ScreenWidth, world.Input.ScreenHeight));
                var frame = backend.CaptureFrame();
                // Four bytes per pixel. The probes lie one pixel in from each corner, so they form
                // the same set whether rows are counted from the top or the bottom.
                Assert.Equal(500 * 400 * 4, frame.Length);
                // The canvas fills the new size: its image reaches every corner.
                foreach (var (x, y) in new[] { (1, 1), (498, 1), (1, 398), (498, 398) })
                    Assert.Equal([30, 160, 60], frame.AsSpan((y * 500 + x) * 4, 3).ToArray());
            }
            finally
            {
                // The window is shared, so the default size is restored even after a failure, and
                // the frames let the backend take note of it. The next default Open then finds a
                // matching size.
                Raylib_cs.Raylib.SetWindowSize(405, 720);
                Scenes.Step(backend, world, 2);
            }
        });
    }

    [Fact]
    public void TheWindowHasAnIcon()
    {
        window.Open();
        // The window manager's property, read as a desktop would; the window is found by this process's id.
        var id = Tool("xdotool", $"search --sync --pid {Environment.ProcessId}").Split('\n')[0];
        Assert.Contains("Icon (64 x 64)", Tool("xprop", $"-id {id} _NET_WM_ICON"));
    }

    private static string Tool(string file, string args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args) { RedirectStandardOutput = true })!;
        // The output is read to its end before waiting: a tool blocked on a full pipe would never
        // exit.
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), $"{file} {args} did not end");
        return output;
    }

    [Fact]
    public void PumpShowsTheLastFrameAgainWithoutDrawingANewOne()
    {
        window.Run(() =>
        {
            var backend = window.Open();
            var world = new World(new ManualClock());
            new HostLoop(world, backend) { FrameLimit = 1 }.Run();
            var before = backend.CaptureFrame();
            // Pump must leave the picture alone, so the captures before and after the five calls
            // have to be equal.
            for (var i = 0; i < 5; i++) backend.Pump();
            Assert.Equal(before, backend.CaptureFrame());
        });
    }

    [Fact]
    public void ASecondWindowOrACallFromAnotherThreadIsRefused()
    {
        var backend = window.Open();
        // Made on the window thread while a window is open, so the refusal is due to the second
        // window and not to the thread. Record.Exception turns the exception into the job's
        // result.
        var second = window.Run(() => Record.Exception(() => new RaylibBackend()));
        Assert.IsType<InvalidOperationException>(second);
        // Called straight from the test's thread, without window.Run, which is the misuse being
        // checked.
        Assert.Throws<InvalidOperationException>(() => backend.Pump());
    }

    [Theory]
    [InlineData("", "no display is set")]
    [InlineData(":97", "the X display :97 cannot be reached")]
    public void AMissingDisplayIsAClearErrorNotACrash(string display, string message)
    {
        // The variable belongs to the whole process, so its value is kept here and put back in the
        // finally block.
        var real = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Assert.Contains(message, Assert.Throws<WindowUnavailableException>(DisplayConnection.Open).Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", real);
        }
        // With the variable restored, a connection opens again, so the failed attempt left nothing
        // behind that blocks later ones.
        DisplayConnection.Open().Dispose();
    }
}
