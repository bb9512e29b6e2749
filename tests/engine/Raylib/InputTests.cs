/*
 * Drives a real window with xdotool and checks what the world's input model reports. Each test
 * creates a Session, calls Open first, then alternates between Xdo, which sends an X event, and
 * Until, which runs frames until the model shows the expected state. Xdo takes window pixels
 * counted from the top, while the model counts Y from the bottom, so in the 720-pixel-high window
 * a Y of 200 is expected back as 520. The window itself is shared through WindowThread, but each
 * session has its own World.
 */
using System.Diagnostics;
using System.Numerics;

namespace Engine.Backend.Tests;

/// <summary>
/// Real X input (through xdotool) reaching the world's input model: positions from the bottom-left, the mouse
/// as touch 0, the pinch emulation, keys and typed text.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InputTests(WindowThread window)
{
    /// <summary>Frames to wait for the X server to deliver an event before giving up.</summary>
    private const int Patience = 300;

    /// <summary>
    /// The world exists as soon as the session is built, so a test can fill it with objects before
    /// Open. Xdo and Until depend on what Open stores.
    /// </summary>
    private sealed class Session(WindowThread window)
    {
        public readonly World World = new(new ManualClock());
        public InputState Input => World.Input;
        private RaylibBackend backend = null!;
        /// <summary>
        /// The window's position on the X screen. xdotool moves the pointer in screen coordinates,
        /// so Xdo adds this to each window pixel.
        /// </summary>
        private (int X, int Y) origin;

        public void Open() => window.Run(() =>
        {
            backend = window.Open();
            // Without a window manager nothing gives the window the keyboard.
            Raylib_cs.Raylib.SetWindowFocused();
            var p = Raylib_cs.Raylib.GetWindowPosition();
            origin = ((int)p.X, (int)p.Y);
        });

        /// <summary>Runs xdotool with window pixels from the top-left, as X counts them.</summary>
        public void Xdo(string command, params (int X, int Y)[] at)
        {
            var args = command;
            // With no position given the loop does not run and the command goes out unchanged, as
            // for "click 1".
            foreach (var (x, y) in at) args = args.Replace("{x}", (origin.X + x).ToString()).Replace("{y}", (origin.Y + y).ToString());
            using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true })!;
            // The command has ended before any frame runs, so Until starts polling only after the
            // event was sent.
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
        }

        /// <summary>Runs frames until <paramref name="seen"/> holds in one of them.</summary>
        public void Until(Func<InputState, bool> seen, string what) => window.Run(() =>
        {
            // The condition is tested once after each frame, so it catches state that lasts a
            // single frame, and a condition may gather values from frame to frame. With the 5 ms
            // sleeps, giving up takes at least 1.5 seconds. The failure is raised on the window
            // thread and WindowThread.Run passes it back to the test.
            for (var i = 0; i < Patience; i++)
            {
                Scenes.Step(backend, World, 1);
                if (seen(Input)) return;
                Thread.Sleep(5);
            }
            Assert.Fail($"never saw {what}; pointer at {Input.PointerPosition}, {Input.TouchCount} touches");
        });
    }

    [Fact]
    public void TheMouseIsThePointerAndTouchZeroWithYGrowingUpward()
    {
        var s = new Session(window);
        s.Open();
        s.Xdo("mousemove {x} {y}", (100, 200));
        s.Until(i => i.PointerPosition == new Vector2(100, 520), "the pointer at (100, 520)");

        s.Xdo("mousedown 1");
        s.Until(i => i.GetPointer(0) && i.TouchCount == 1 && i.GetTouch(0).Position == new Vector2(100, 520), "touch 0 down");
        s.Xdo("mousemove {x} {y}", (150, 260));
        // Y is 720 − 260 = 460.
        s.Until(i => i.TouchCount == 1 && i.GetTouch(0).Position == new Vector2(150, 460), "touch 0 moved");
        s.Xdo("mouseup 1");
        s.Until(i => !i.GetPointer(0) && i.TouchCount == 0, "touch 0 lifted");
    }

    [Fact]
    public void QuickClicksArriveAsPressAndReleaseAndEachFiresTheButton()
    {
        var s = new Session(window);
        new GameObject(s.World, "EventSystem").AddComponent<EventSystem>();
        var canvas = Scenes.Canvas(s.World);
        // The pointer position used below, (202, 360), is close to the middle of the 405 × 720
        // window, where this rect is centred.
        var target = Scenes.Rect(canvas, "Target", Vector2.Zero, new Vector2(300, 300));
        Scenes.Solid(target, Scenes.C(200, 40, 40));
        var clicks = 0;
        target.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        s.Open();
        Assert.True(PointerHook.Installed, PointerHook.Problem);
        s.Xdo("mousemove {x} {y}", (202, 360));
        s.Until(i => i.PointerPosition == new Vector2(202, 360), "the pointer over the button");

        // The window is not polled while xdotool runs, so each press and its release wait for the same poll.
        var steps = new List<PointerEvent>();
        for (var n = 1; n <= 5; n++)
        {
            s.Xdo("click 1");
            // Events are gathered from each frame, including those before the click lands. The
            // count must equal n exactly, so a click that fired the button twice in one frame
            // would never match and the wait would fail.
            s.Until(i =>
            {
                steps.AddRange(i.PointerEvents);
                return clicks == n;
            }, $"click {n}");
        }

        var press = new PointerEvent(PointerAction.Press, new Vector2(202, 360));
        var release = new PointerEvent(PointerAction.Release, new Vector2(202, 360));
        // Ten events in strict alternation: a lost, merged or reordered press or release changes
        // the list.
        Assert.Equal(Enumerable.Repeat(new[] { press, release }, 5).SelectMany(x => x), steps);
    }

    [Fact]
    public void TheSecondaryButtonAndTheWheelMakeAPinch()
    {
        var s = new Session(window);
        s.Open();
        s.Xdo("mousemove {x} {y}", (200, 360));
        s.Until(i => i.PointerPosition == new Vector2(200, 360), "the pointer");

        s.Xdo("mousedown 3");
        s.Until(i => i.TouchCount == 2, "two fingers");
        // Both positions are kept before the pointer moves, as the starting spread for the
        // comparison below.
        var a = s.Input.GetTouch(0).Position;
        var b = s.Input.GetTouch(1).Position;
        s.Xdo("mousemove {x} {y}", (240, 360));
        s.Until(i => i.TouchCount == 2 && i.GetTouch(0).Position.X == 240, "the fingers moved");
        // The second finger mirrors the first about a fixed point, so the pinch spreads.
        Assert.True(Vector2.Distance(s.Input.GetTouch(0).Position, s.Input.GetTouch(1).Position) > Vector2.Distance(a, b));
        s.Xdo("mouseup 3");
        s.Until(i => i.TouchCount == 0, "the fingers lifted");

        s.Xdo("click 4");
        var scrolled = false;
        // The scroll may show in an earlier frame than the two touches, so it is latched. It
        // stands on the left of the && so that it is updated in each frame, whatever the touch
        // count.
        s.Until(i => (scrolled |= i.ScrollDelta.Y > 0) && i.TouchCount == 2, "a wheel step as a scroll and a pinch");
        // No button is held here, so the two touches must end without a release being sent.
        s.Until(i => i.TouchCount == 0, "the wheel pinch over");
    }

    [Fact]
    public void KeysAndTypedTextReachTheGame()
    {
        var s = new Session(window);
        s.Open();
        s.Xdo("mousemove {x} {y}", (50, 50));
        s.Until(i => i.PointerPosition == new Vector2(50, 670), "the pointer inside the window");

        s.Xdo("key Escape");
        s.Until(i => i.BackPressed, "the back key");
        var typed = "";
        s.Xdo("type hi5");
        // Characters may arrive over several frames, so they are joined: "h", then "hi", then
        // "hi5". A repeated or foreign character makes the match impossible and the wait runs out.
        s.Until(i => (typed += i.TypedText) == "hi5", "typed text");
        s.Xdo("key Return");
        s.Until(i => i.GetKeyDown(KeyCode.Return), "return");
    }
}
