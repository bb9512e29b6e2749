/*
 * Follows presses, drags, pinches and wheel steps from the input layer to the objects that should
 * hear them. Tests place rects in a UiFixture, attach a Recorder or one of the logging subclasses
 * declared here, feed in touches directly or through a DesktopPointer, and compare the logged
 * names. Input is queued first and is routed to handlers by the following ui.Step(), so the
 * position of the steps decides which events share a frame. Some tests give two recorders one
 * list, which makes the order between objects visible.
 */
using System.Numerics;

namespace Engine.Tests;

public class PointerRoutingTests
{
    /// <summary>A button that logs its pointer handlers and its clicks, in order.</summary>
    private sealed class LoggingButton : Button
    {
        public List<string> Log = new();
        /// <summary>
        /// Logs first and then calls the base, so the log shows when the handler was reached and
        /// the button still behaves as a button; OnClick depends on that base call.
        /// </summary>
        public override void OnPointerDown(PointerEventData e) { Log.Add("down"); base.OnPointerDown(e); }
        public override void OnPointerUp(PointerEventData e) { Log.Add("up"); base.OnPointerUp(e); }
        public override void OnPointerClick(PointerEventData e) { Log.Add("click"); base.OnPointerClick(e); }
    }

    /// <summary>A scroll view that logs its drag handlers before the scroll view acts.</summary>
    private sealed class LoggingScroll : ScrollRect
    {
        public List<string> Log = new();
        public override void OnBeginDrag(PointerEventData e) { Log.Add("begindrag"); base.OnBeginDrag(e); }
        public override void OnDrag(PointerEventData e) { Log.Add("drag"); base.OnDrag(e); }
        public override void OnEndDrag(PointerEventData e) { Log.Add("enddrag"); base.OnEndDrag(e); }
    }

    [Fact]
    public void TapOnAButtonPressesReleasesAndClicksIt()
    {
        var ui = new UiFixture();
        var go = ui.Rect("Btn", 0, 0, 200, 100);
        go.AddComponent<Image>();
        var button = go.AddComponent<LoggingButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();

        ui.Tap(UiFixture.Screen(10, 10));

        Assert.Equal(["down", "up", "click"], button.Log);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Three overlapping rects test two rules at once. Above was added after Below and so wins
    /// where they overlap. Glass was added last and covers both, but with RaycastTarget off it must
    /// not take the press.
    /// </summary>
    [Fact]
    public void TheTopMostTargetTakesThePressAndNonTargetsAreTransparent()
    {
        var ui = new UiFixture();
        var below = ui.Rect("Below", 0, 0, 300, 300);
        below.AddComponent<Image>();
        var belowRec = below.AddComponent<Recorder>();
        var above = ui.Rect("Above", 0, 0, 100, 100);
        above.AddComponent<Image>();
        var aboveRec = above.AddComponent<Recorder>();
        // Both recorders write to one list, so a single comparison checks the order across the two
        // objects.
        aboveRec.Log = belowRec.Log;
        var glass = ui.Rect("Glass", 0, 0, 300, 300);
        glass.AddComponent<Image>().RaycastTarget = false;
        ui.Step();

        ui.Tap(UiFixture.Screen(0, 0));
        // x = 120 is outside Above, which ends at 50, but inside Below, which reaches 150.
        ui.Tap(UiFixture.Screen(120, 0));

        Assert.Equal(
            ["Above:enter", "Above:down", "Above:up", "Above:click", "Above:exit",
             "Below:enter", "Below:down", "Below:up", "Below:click", "Below:exit"], belowRec.Log);
    }

    [Fact]
    public void AHigherSortingOrderCanvasIsHitFirst()
    {
        var ui = new UiFixture();
        var top = new GameObject(ui.World, "Top", rect: true).AddComponent<Canvas>();
        top.SortingOrder = 5;
        // The two canvases get explicit orders, 5 against 1, so the result doesn't hang on which
        // was created first.
        ui.Canvas.SortingOrder = 1;
        var back = ui.Rect("Back", 0, 0, 200, 200);
        back.AddComponent<Image>();
        var backRec = back.AddComponent<Recorder>();
        var front = ui.Rect("Front", 0, 0, 200, 200, top.Transform);
        front.AddComponent<Image>();
        var frontRec = front.AddComponent<Recorder>();
        ui.Step();

        ui.Tap(UiFixture.Screen(0, 0));

        Assert.Contains("Front:click", frontRec.Log);
        // An empty log rules out hover events too: the covered object must not even hear an enter.
        Assert.Empty(backRec.Log);
    }

    [Fact]
    public void EventsGoToTheNearestHandlerUpTheHierarchy()
    {
        var ui = new UiFixture();
        var parent = ui.Rect("Parent", 0, 0, 300, 300);
        // The parent has the handler but no graphic, the child a graphic but no handler. The tap
        // hits the child and has to climb to the parent, which logs under its own name.
        var rec = parent.AddComponent<Recorder>();
        var child = ui.Rect("Child", 0, 0, 100, 100, parent.Transform);
        child.AddComponent<Image>();
        ui.Step();

        ui.Tap(UiFixture.Screen(0, 0));

        Assert.Equal(["Parent:enter", "Parent:down", "Parent:up", "Parent:click", "Parent:exit"], rec.Log);
    }

    [Fact]
    public void ADragInAScrollViewThatStartsOnAButtonScrollsAndDoesNotClick()
    {
        var ui = new UiFixture();
        var (scroll, contentRt) = ui.ScrollList<LoggingScroll>();
        var row = ui.Rect("Row", 0, -100, 300, 80, contentRt);
        ((RectTransform)row.Transform).AnchorMin = ((RectTransform)row.Transform).AnchorMax = new Vector2(0.5f, 1);
        row.AddComponent<Image>();
        var button = row.AddComponent<LoggingButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();

        // The row hangs 100 units below the content's top edge at 200, so its centre is at y = 100
        // and the touch starts on the button.
        var start = UiFixture.Screen(0, 100);
        // Below the threshold nothing drags; past it the scroll view takes over and the button is let go.
        ui.World.Input.BeginTouch(0, start);
        ui.Step();
        ui.World.Input.MoveTouch(0, start + new Vector2(0, 5));
        ui.Step();
        // A movement of 5 pixels is still a possible tap: the button keeps its press and the
        // scroll view has heard nothing.
        Assert.Equal(["down"], button.Log);
        Assert.Empty(scroll.Log);
        for (var i = 1; i <= 4; i++)
        {
            // Moves on to 25, 45, 65 and 85 pixels from the start. The finger lifts at 85 as well,
            // so the release adds no movement of its own.
            ui.World.Input.MoveTouch(0, start + new Vector2(0, 5 + 20 * i));
            ui.Step();
        }
        ui.World.Input.EndTouch(0, start + new Vector2(0, 85));
        ui.Step();

        // The button hears up without a click, because the scroll view took the drag and the press
        // was given up.
        Assert.Equal(["down", "up"], button.Log);
        Assert.Equal(0, clicks);
        Assert.Equal("begindrag", scroll.Log[0]);
        Assert.Equal("enddrag", scroll.Log[^1]);
        Assert.All(scroll.Log.Skip(1).SkipLast(1), e => Assert.Equal("drag", e));
        // The finger travels 85 pixels, and the limit of 70 leaves room for movement spent on
        // passing the drag threshold.
        Assert.True(contentRt.AnchoredPosition.Y > 70, $"content moved with the finger: {contentRt.AnchoredPosition}");
    }

    [Fact]
    public void OnReleaseAnObjectThatIsPressedAndDraggedHearsUpBeforeEndDrag()
    {
        var ui = new UiFixture();
        var go = ui.Rect("Both", 0, 0, 300, 300);
        go.AddComponent<Image>();
        var rec = go.AddComponent<Recorder>();
        ui.Step();

        ui.Drag(UiFixture.Screen(0, 0), UiFixture.Screen(0, 60), 3);

        // The object that took both the press and the drag is not let go when the drag begins: it hears
        // up (and its click) on release, before end-drag, so it must tell a drag from a tap itself.
        Assert.Equal(
            ["Both:enter", "Both:down", "Both:begindrag", "Both:drag", "Both:drag", "Both:drag", "Both:up", "Both:click", "Both:enddrag", "Both:exit"],
            rec.Log);
    }

    [Fact]
    public void TwoFingersArePointersOfTheirOwnAndAPinchReachesTheTouchList()
    {
        var ui = new UiFixture();
        var left = ui.Rect("Left", -200, 0, 200, 200);
        left.AddComponent<Image>();
        var lrec = left.AddComponent<Recorder>();
        var right = ui.Rect("Right", 200, 0, 200, 200);
        right.AddComponent<Image>();
        var rrec = right.AddComponent<Recorder>();
        rrec.Log = lrec.Log;
        ui.Step();

        // A radius of 200 puts the centre of the pinch at (0, 0), so one finger lands in the
        // middle of each rect.
        var desktop = new DesktopPointer(ui.World.Input) { PinchRadius = 200 };
        // Right button at (200, 0): finger 0 there, finger 1 mirrored about a point 200 px to the left, i.e. at (-200, 0).
        desktop.MouseDown(UiFixture.Screen(200, 0), button: 1, pinchModifier: false);
        ui.Step();
        Assert.Equal(2, ui.World.Input.TouchCount);
        var d0 = Vector2.Distance(ui.World.Input.GetTouch(0).Position, ui.World.Input.GetTouch(1).Position);
        // The centre stays where the press put it. Moving the mouse to 250 therefore mirrors the
        // second finger to -250, and the distance grows from 400 to 500, by twice the mouse's
        // movement.
        desktop.MouseMove(UiFixture.Screen(250, 0));
        ui.Step();
        var d1 = Vector2.Distance(ui.World.Input.GetTouch(0).Position, ui.World.Input.GetTouch(1).Position);
        desktop.MouseUp(UiFixture.Screen(250, 0), button: 1);
        ui.Step();
        ui.Step();

        Assert.Equal(400, d0, 3);
        Assert.Equal(500, d1, 3);
        Assert.Equal(0, ui.World.Input.TouchCount);
        Assert.Contains("Right:down", lrec.Log);
        Assert.Contains("Left:down", lrec.Log);
        Assert.True(lrec.Log.IndexOf("Right:up") < lrec.Log.IndexOf("Right:enddrag") || !lrec.Log.Contains("Right:enddrag"));
    }

    [Fact]
    public void AWheelStepInjectsAShortPinchAboutThePointer()
    {
        var ui = new UiFixture();
        var desktop = new DesktopPointer(ui.World.Input) { PinchRadius = 50, WheelZoomStep = 2 };
        var distances = new List<(int Count, float Distance)>();
        void Record()
        {
            var inp = ui.World.Input;
            distances.Add((inp.TouchCount, inp.TouchCount == 2 ? Vector2.Distance(inp.GetTouch(0).Position, inp.GetTouch(1).Position) : 0));
        }

        desktop.Wheel(new Vector2(0, 1), UiFixture.Screen(0, 0));
        // The order inside the loop matters: Step lets the world take in the current touches,
        // Record reads them, and BeginFrame then moves the injected pinch on to its next stage.
        for (var i = 0; i < 4; i++)
        {
            ui.Step();
            Record();
            desktop.BeginFrame();
        }

        // The pinch opens at twice the radius, 100, and one wheel step multiplies that by
        // WheelZoomStep to 200. It is held for one more frame and then both fingers lift.
        Assert.Equal((2, 100f), distances[0]);
        Assert.Equal((2, 200f), distances[1]);
        Assert.Equal(2, distances[2].Count);
        Assert.Equal(0, distances[3].Count);
        Assert.True(ui.World.Input.ScrollDelta == Vector2.Zero);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnAScaledWindowPixelsMapToDesignUnitsWithOrWithoutTheUiCamera(bool camera)
    {
        var ui = new UiFixture();
        // 405 by 720 is the 720 by 1280 design size times 0.5625 on both axes, so one factor
        // converts x and y.
        ui.World.Input.SetScreenSize(405, 720);
        if (camera)
        {
            var cam = new GameObject(ui.World, "GuiCamera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -100);
            // The camera's size is derived from the same window size, so both variants must map
            // the tapped pixel to the same design point.
            cam.OrthographicSize = DesignScreen.OrthographicSize(new Vector2(405, 720));
            ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            ui.Canvas.RenderCamera = cam;
        }
        var go = ui.Rect("Corner", 300, 600, 40, 40);
        go.AddComponent<Image>();
        var rec = go.AddComponent<Recorder>();
        ui.Step();

        // Design point (300, 600) from the centre is pixel (202.5 + 300 × 405/720, 360 + 600 × 720/1280).
        ui.Tap(new Vector2(202.5f + 300 * 0.5625f, 360 + 600 * 0.5625f));

        Assert.Equal(new Vector2(720, 1280), ((RectTransform)ui.Canvas.Transform).Size);
        Assert.Contains("Corner:click", rec.Log);
    }

    private sealed class Listener : EventTrigger
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Takes over the click by overriding the handler and logs the object's name with it, while
        /// the entry list goes on serving the press.
        /// </summary>
        public override void OnPointerClick(PointerEventData e) { Log.Add("click:" + Name); base.OnPointerClick(e); }
    }

    [Fact]
    public void AnEventTriggerRunsTheEntriesOfEachKindAndSubclassesCanTakeHandlersOver()
    {
        var ui = new UiFixture();
        var go = ui.Rect("Trigger", 0, 0, 100, 100);
        go.AddComponent<Image>();
        var trigger = go.AddComponent<Listener>();
        var downs = 0;
        // Registered for the press alone; the tap also brings a release and a click, so a count of
        // 1 shows that entries run for their own kind.
        var entry = new EventTriggerEntry { EventId = EventTriggerType.PointerDown };
        entry.Callback.AddListener(_ => downs++);
        trigger.Triggers.Add(entry);
        ui.Step();

        ui.Tap(UiFixture.Screen(0, 0));

        Assert.Equal(1, downs);
        Assert.Equal(["click:Trigger"], trigger.Log);
    }

    [Fact]
    public void AMouseReportedAlsoAsAFingerRoutesOnceAndCountsQuickTaps()
    {
        var ui = new UiFixture();
        var go = ui.Rect("Btn", 0, 0, 100, 100);
        go.AddComponent<Image>();
        var rec = go.AddComponent<Recorder>();
        var counts = new List<int>();
        var counter = go.AddComponent<ClickCounter>();
        // The component's list is replaced by the local one, so the counts can be read without
        // going back to the component.
        counter.Counts = counts;
        ui.Step();
        var desktop = new DesktopPointer(ui.World.Input);
        var at = UiFixture.Screen(0, 0);
        desktop.MouseMove(at);
        ui.Step();
        // Press and release each get a frame of their own, and the second pair follows at once, so
        // it counts as a quick repeat: the click counts are 1 and then 2.
        for (var i = 0; i < 2; i++)
        {
            desktop.MouseDown(at, 0, pinchModifier: false);
            ui.Step();
            desktop.MouseUp(at, 0);
            ui.Step();
        }

        // DesktopPointer reports the mouse as a finger as well. Routing both would double these
        // counts to 4.
        Assert.Equal(2, rec.Log.Count(e => e == "Btn:click"));
        Assert.Equal(2, rec.Log.Count(e => e == "Btn:down"));
        Assert.Equal([1, 2], counts);
    }

    [Theory]
    // Press and release within one frame, each hit-tested where it happened (the button spans x -50..50).
    [InlineData(0, 0, "Btn:enter Btn:down Btn:up Btn:click")]
    [InlineData(0, 200, "Btn:enter Btn:down Btn:exit Btn:begindrag Btn:drag Btn:up Btn:enddrag")]
    [InlineData(200, 0, "Btn:enter")]
    public void APressAndReleaseWithinOneFrameBothArriveWhereTheyHappened(float pressX, float releaseX, string expected)
    {
        var ui = new UiFixture();
        var go = ui.Rect("Btn", 0, 0, 100, 100);
        go.AddComponent<Image>();
        var rec = go.AddComponent<Recorder>();
        ui.Step();
        // The desktop reports the mouse as finger 0 too; the click must still arrive once.
        var desktop = new DesktopPointer(ui.World.Input);
        desktop.MouseMove(UiFixture.Screen(pressX, 0));
        desktop.MouseDown(UiFixture.Screen(pressX, 0), 0, pinchModifier: false);
        desktop.MouseMove(UiFixture.Screen(releaseX, 0));
        desktop.MouseUp(UiFixture.Screen(releaseX, 0), 0);
        // The first step delivers the whole gesture; the other two would reveal events that are
        // repeated or arrive late.
        ui.Step(3);

        Assert.Equal(expected, string.Join(" ", rec.Log));
    }

    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public List<int> Counts = new();
        /// <summary>
        /// Stores the running number the event carries, which tells a second quick tap from a first
        /// one where a plain counter could not.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => Counts.Add(e.ClickCount);
    }
}
