/*
 * Checks how reported input becomes the state that game code reads during a frame. Calls such as
 * PressPointer or TapKey only queue what happened, and the next Step makes it visible. One-frame
 * facts such as presses, deltas and typed text vanish with the step after, while held buttons and
 * keys stay until released. Pointer, touches, and keys with text, wheel and screen size are tested
 * apart.
 */
using System.Numerics;

namespace Engine.Tests;

public class InputTests
{
    [Fact]
    public void PointerPressDragAndReleaseShowForOneFrameEach()
    {
        var t = new TestWorld();
        var input = t.World.Input;
        input.PressPointer(new Vector2(10, 20));
        Assert.False(input.GetPointer());  // nothing until the next frame begins
        t.Step();
        Assert.True(input.GetPointerDown() && input.GetPointer());
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        input.MovePointer(new Vector2(15, 30));
        t.Step();
        Assert.False(input.GetPointerDown());
        Assert.True(input.GetPointer());
        // The delta runs from the position of the frame before: (15, 30) - (10, 20) = (5, 10).
        Assert.Equal(new Vector2(5, 10), input.PointerDelta);
        input.ReleasePointer(new Vector2(15, 30));
        t.Step();
        Assert.True(input.GetPointerUp());
        Assert.False(input.GetPointer());
        t.Step();
        Assert.False(input.GetPointerUp());
        Assert.Equal(Vector2.Zero, input.PointerDelta);
    }

    /// <summary>
    /// The rows fix these rules: a move while the button is up is no step, a second press while
    /// down counts as a move, and a move to the same place is dropped. A release at a new place
    /// gives a move there first, as in row two. A release without a press and anything done with
    /// the secondary button leave no steps.
    /// </summary>
    public static TheoryData<string, string, string> PrimaryPointerSteps => new()
    {
        // reported (p = press, m = move, r = release, P/R = secondary button; x,y), steps of that frame, held after
        { "p1,1 r1,1", "Press 1,1; Release 1,1", "up" },
        { "p1,1 m2,2 m3,3 r4,4", "Press 1,1; Move 2,2; Move 3,3; Move 4,4; Release 4,4", "up" },
        { "m5,5 p1,1 r1,1 p2,2", "Press 1,1; Release 1,1; Press 2,2", "down" },
        { "p1,1 p2,2 m2,2 m2,2", "Press 1,1; Move 2,2", "down" },
        { "r1,1 P1,1 m2,2 R2,2", "", "up" },
    };

    [Theory]
    [MemberData(nameof(PrimaryPointerSteps))]
    public void ThePrimaryPointersStepsWithinAFrameAreKeptInOrder(string reported, string steps, string held)
    {
        var t = new TestWorld();
        var input = t.World.Input;
        // Each word is one report: the first character picks the call and the rest is the
        // position, so "p1,1" presses at (1, 1).
        foreach (var e in reported.Split(' '))
        {
            var xy = e[1..].Split(',');
            var at = new Vector2(float.Parse(xy[0]), float.Parse(xy[1]));
            switch (e[0])
            {
                case 'p': input.PressPointer(at); break;
                case 'r': input.ReleasePointer(at); break;
                case 'P': input.PressPointer(at, 1); break;
                case 'R': input.ReleasePointer(at, 1); break;
                default: input.MovePointer(at); break;
            }
        }
        t.Step();

        Assert.Equal(steps, string.Join("; ", input.PointerEvents.Select(s => $"{s.Action} {s.Position.X},{s.Position.Y}")));
        Assert.Equal(held, input.GetPointer(0) ? "down" : "up");
        // The list holds one frame's steps only, so a step without reports leaves it empty, even
        // if the button is still held.
        t.Step();
        Assert.Empty(input.PointerEvents);
    }

    [Fact]
    public void TouchesMoveThroughTheirPhases_AndATapWithinAFrameIsNotLost()
    {
        var t = new TestWorld();
        var input = t.World.Input;
        input.BeginTouch(1, new Vector2(1, 1));
        input.BeginTouch(2, new Vector2(50, 50));
        t.Step();
        Assert.Equal(2, input.TouchCount);
        Assert.All(input.Touches, x => Assert.Equal(TouchPhase.Began, x.Phase));
        input.MoveTouch(1, new Vector2(4, 5));
        t.Step();
        // GetTouch takes a place in the list, not the id given to BeginTouch: place 0 is touch 1
        // here. Its delta is (4, 5) - (1, 1) = (3, 4).
        Assert.Equal((TouchPhase.Moved, new Vector2(3, 4)), (input.GetTouch(0).Phase, input.GetTouch(0).DeltaPosition));
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(1).Phase);
        input.EndTouch(1, new Vector2(4, 5));
        input.EndTouch(2, new Vector2(50, 50));
        t.Step();
        // An ended touch stays listed for one frame, so its end can be seen, and is removed by the
        // next step.
        Assert.All(input.Touches, x => Assert.Equal(TouchPhase.Ended, x.Phase));
        t.Step();
        Assert.Equal(0, input.TouchCount);

        // Begin and end arrive before the same step. The touch is spread over two frames, first
        // Began and then Ended, since one frame can show only one phase.
        input.BeginTouch(3, new Vector2(7, 7));
        input.EndTouch(3, new Vector2(7, 7));
        t.Step();
        Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);
        t.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches).Phase);
        t.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void KeysTextWheelAndScreenSize()
    {
        var t = new TestWorld();
        var input = t.World.Input;
        // A tap is a press and release within one frame: Escape counts as pressed for BackPressed
        // although it is no longer held.
        input.TapKey(KeyCode.Escape);
        input.PressKey(KeyCode.A);
        // Several reports within a frame add up: the texts are joined in order, and the scroll
        // steps of 1 and 2 give 3.
        input.TypeText("hé");
        input.TypeText("!");
        input.Scroll(new Vector2(0, 1));
        input.Scroll(new Vector2(0, 2));
        input.SetScreenSize(405, 720);
        t.Step();
        Assert.True(input.BackPressed);
        Assert.False(input.GetKey(KeyCode.Escape));
        Assert.True(input.GetKeyDown(KeyCode.A) && input.GetKey(KeyCode.A));
        Assert.Equal("hé!", input.TypedText);
        Assert.Equal(new Vector2(0, 3), input.ScrollDelta);
        Assert.Equal((405, 720), (input.ScreenWidth, input.ScreenHeight));
        t.Step();
        Assert.False(input.BackPressed || input.GetKeyDown(KeyCode.A));
        // A was never released, so it is still held, though its press no longer counts as new.
        Assert.True(input.GetKey(KeyCode.A));
        Assert.Equal("", input.TypedText);
        Assert.Equal(Vector2.Zero, input.ScrollDelta);
        // A size of zero is refused by the call itself, without waiting for a step.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetScreenSize(0, 5));
    }
}
