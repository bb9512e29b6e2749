/*
 * Exercises the text widgets that move or resize over time: queued toasts, the fading notice, the
 * bubble stack and the text that sizes other rects. Each test builds its objects in an
 * EffectFixture, steps frames, and compares positions, sizes and elapsed time with values worked
 * out from the settings. Two tests slow the time scale, so scaled and unscaled timing give
 * different results. The bubble tests share the Bubbles helper, which adds its bubbles one per
 * frame through the component's test switches.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

/// <summary>Text metrics of a fixed face: every line is exactly the font size high, every character half of it wide.</summary>
public sealed class FixedMeasurer : ITextMeasurer
{
    /// <summary>
    /// 0.8 and 0.2 of the size add up to the size itself, with no gap between lines, so a size of
    /// 40 gives a line of 40.
    /// </summary>
    public LineMetrics Line(Font? font, int size) => new(size * 0.8f, size * 0.2f, 0);
    public float Advance(Font? font, int size, int codePoint) => size * 0.5f;
    public float Kerning(Font? font, int size, int left, int right) => 0;
}

/// <summary>Toasts, the floating notice, the bubble stack and the rect-sizing text.</summary>
public sealed class TextEffectTests : IDisposable
{
    private readonly EffectFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Compares by distance, as positions reached by stepping need not be exact to the last bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    // ---- tips ----

    [Fact]
    public void ThreeToastsShowOneAfterAnotherEachStayingItsTimeUnscaled()
    {
        var panel = f.Make("toast_panel");
        var toast = f.Make("toast", panel.Transform);
        var t = panel.AddComponent<tips>();
        t.TitleText = f.Make("title", toast.Transform).AddComponent<Text>();
        t.ContentText = f.Make("content", toast.Transform).AddComponent<Text>();
        t.Tips = toast.Transform;
        t.startPos = new Vector3(0, -100, 0);
        t.endPos = new Vector3(0, 200, 0);
        t.scaleMin = Vector3.Zero;
        t.scaleMax = Vector3.One;
        t.moveSpd = 30;
        t.scaleSpd = 0.1f;
        t.closeSpd = 0.25f;
        t.showTime = 0.5f;
        toast.SetActive(false);
        // At a quarter of normal speed, a half-second stay measured in scaled time would last two
        // unscaled seconds and miss the range checked below.
        f.World.Time.TimeScale = 0.25f;

        t.Set("one", "first");
        t.Set("two", "second");
        t.Set("three", "third");
        // Calling Set queues without showing: all three still wait until a frame runs.
        Assert.Equal(3, t.Waiting);

        // Per toast: the unscaled time it sat at its end place at full size.
        var order = new List<string>();
        var stays = new Dictionary<string, float>();
        // Bounds the loop at ten unscaled seconds, so a toast that never appears fails the test
        // instead of hanging it.
        var limit = f.World.Time.UnscaledTime + 10;
        while (f.World.Time.UnscaledTime < limit && (order.Count < 3 || t.IsShowing))
        {
            f.Frame();
            if (!toast.ActiveSelf) continue;
            var title = t.TitleText.Value;
            // A change of title marks a new toast, so the titles queued above must differ from one
            // another.
            if (order.Count == 0 || order[^1] != title)
            {
                order.Add(title);
                // In the first frame a toast is seen, the panel has already made one step of
                // moveSpd: from -100 to -70.
                Near(t.startPos + new Vector3(0, 30, 0), panel.Transform.LocalPosition);
            }
            // Exact equality is meant here: frames in which the toast still moves, grows or
            // shrinks must not count towards its stay.
            if (panel.Transform.LocalPosition == t.endPos && toast.Transform.LocalScale == Vector3.One)
                stays[title] = stays.GetValueOrDefault(title) + f.World.Time.UnscaledDeltaTime;
        }
        Assert.Equal(["one", "two", "three"], order);
        Assert.Equal("third", t.ContentText.Value);
        // The 0.04 either way allows for the stay being summed in whole frames.
        Assert.All(stays.Values, s => Assert.InRange(s, 0.5f - 0.04f, 0.5f + 0.04f));
        Assert.False(toast.ActiveSelf);
        Assert.Equal(Vector3.Zero, toast.Transform.LocalScale);
    }

    // ---- noticeTips ----

    [Fact]
    public void ANoticeFadesInWhileMovingInUnscaledTimeThenFadesOutAndHides()
    {
        var go = f.Make("notice");
        var n = go.AddComponent<noticeTips>();
        n.show = go.AddComponent<Text>();
        n.show.Color = new Color(0.2f, 0.9f, 0.3f, 1);
        n.startPos = Vector3.Zero;
        n.endPos = new Vector3(0, 100, 0);
        n.moveTime = 0.5f;
        n.speed = 100;
        n.showTime = 0.4f;
        go.SetActive(false);
        // Half speed separates the two phases: the movement runs on unscaled time, the display
        // time on scaled time.
        f.World.Time.TimeScale = 0.5f;

        n.Set("Connected");
        Assert.True(go.ActiveSelf);
        Assert.Equal("Connected", n.show.Value);
        // Only alpha drops to 0 at the start; the green channel keeps the colour that was set.
        Assert.Equal(0, n.show.Color.A);
        Assert.Equal(0.9f, n.show.Color.G);

        var t0 = f.World.Time.UnscaledTime;
        while (f.World.Time.UnscaledTime - t0 < 0.25f - 1e-4f) f.Frame();
        // 100 units a second for 0.25 seconds is 25; the range leaves room for a frame not yet
        // moved.
        Assert.InRange(go.Transform.LocalPosition.Y, 22, 26);
        Assert.InRange(n.show.Color.A, 0.05f, 0.99f);
        Assert.True(n.IsMoving);

        while (f.World.Time.UnscaledTime - t0 < 0.52f) f.Frame();
        Assert.False(n.IsMoving);
        var top = go.Transform.LocalPosition.Y;
        // moveTime ends the movement, not endPos: 100 × 0.5 = 50, half way to the 100 that endPos
        // names.
        Assert.InRange(top, 48, 52);
        f.Until(() => !go.ActiveSelf, 400);
        // 0.5 unscaled seconds of movement, then 0.4 scaled seconds, which last 0.8 at half speed:
        // about 1.3 in all.
        Assert.InRange(f.World.Time.UnscaledTime - t0, 0.5f + 0.4f / 0.5f - 0.05f, 0.5f + 0.4f / 0.5f + 0.1f);
        Assert.Equal(top, go.Transform.LocalPosition.Y);

        n.Set("Again");
        Assert.True(go.ActiveSelf);
        f.Seconds(0.3f);
        // The second text arrives 0.3 seconds into a 0.5 second movement, so Set has to cope with
        // a notice that is still under way.
        n.Set("Once more");
        f.Seconds(0.2f);
        Assert.True(go.ActiveSelf);
    }

    // ---- TextList ----

    private sealed record Stack(TextList List, RectTransform Rect, Transform[] Bubbles, Transform[] Texts, GameObject MoveObj);

    /// <summary>A stack of top pivot with its sibling "MoveObj" and bubbles whose texts are 30, 40 and 50 high.</summary>
    private Stack Bubbles(params float[] heights)
    {
        var parent = f.Make("news_parent", size: new Vector2(400, 600));
        var stack = f.Make("stack", parent.Transform, size: new Vector2(400, 20));
        var rect = (RectTransform)stack.Transform;
        // With the pivot at the top, a change of height moves the bottom edge only, so bubbles
        // already placed stay where they are.
        rect.Pivot = new Vector2(0.5f, 1);
        var move = f.Make(TextList.MoveObjName, parent.Transform);
        var list = stack.AddComponent<TextList>();
        // A bubble is made this much higher than its text: texts of 30, 40 and 50 get bubbles of
        // 36, 46 and 56.
        list.fPicOffset = 6;
        var bubbles = new Transform[heights.Length];
        var texts = new Transform[heights.Length];
        for (var i = 0; i < heights.Length; i++)
        {
            var bubble = f.Make("bubble" + i, parent.Transform);
            var r = (RectTransform)bubble.Transform;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
            bubble.AddComponent<Image>();
            // The text starts as a child of its bubble, and adding the bubble moves it up to the
            // stack itself. The widths differ by one so that a bubble sized from the wrong text
            // shows up.
            var text = f.Make("text" + i, bubble.Transform, size: new Vector2(300 + i, heights[i]));
            var tr = (RectTransform)text.Transform;
            tr.AnchorMin = tr.AnchorMax = new Vector2(0.5f, 1);
            text.AddComponent<Text>().Value = "news " + i;
            bubbles[i] = bubble.Transform;
            texts[i] = text.Transform;
        }
        f.Frame();
        foreach (var b in bubbles)
        {
            list.AddTrans = b;
            // The component acts on the flag in its next frame and clears it, so each bubble needs
            // a frame of its own before AddTrans is set again.
            list.bTestAdd = true;
            f.Frame();
            Assert.False(list.bTestAdd);
        }
        return new Stack(list, rect, bubbles, texts, move);
    }

    [Fact]
    public void BubblesStackDownwardsBehindTheirTextsAndGrowTheStack()
    {
        var s = Bubbles(30, 40, 50);
        Assert.Equal(3, s.List.Count);
        // The stack starts at 20 and grows by each bubble's height plus a gap of 10, to 188.
        Assert.Equal(20 + 46 + 56 + 66, s.Rect.Size.Y, 3);
        // Each centre lies half a bubble, the gap of 10 and half the next bubble below the last:
        // 10 + 18 = 28, then 28 + 18 + 10 + 23 = 79, then 79 + 23 + 10 + 28 = 140.
        float[] centres = [-28, -28 - 18 - 33, -28 - 18 - 33 - 23 - 38];
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(centres[i], s.Texts[i].LocalPosition.Y, 3);
            Assert.Equal(centres[i], s.Bubbles[i].LocalPosition.Y, 3);
            Assert.Equal(s.Rect, s.Texts[i].Parent);
            Assert.Equal(new Vector2(300 + i, 36 + 10 * i), ((RectTransform)s.Bubbles[i]).Size);
        }
        var order = s.Rect.Children.ToList();
        // Siblings are drawn in order, so each bubble has to come before the first text or it
        // would cover it.
        Assert.True(s.Bubbles.All(b => order.IndexOf(b) < order.IndexOf(s.Texts[0])), "bubbles are drawn behind the texts");

        // Adding a bubble that is already in the stack must change neither the count nor the
        // height.
        s.List.AddChildByText(s.Bubbles[1]);
        Assert.Equal(3, s.List.Count);
        Assert.Equal(20 + 168, s.Rect.Size.Y, 3);
    }

    [Fact]
    public void RemovingTheMiddleBubbleSlidesTheThirdUpByTheRemovedHeightPlusTheGap()
    {
        var s = Bubbles(30, 40, 50);
        // World positions are compared, because the third text changes parent during the slide and
        // its local position would change with it.
        var third = s.Texts[2].Position.Y;
        s.List.RemoveTran = s.Texts[1];
        s.List.bTestRemove = true;
        f.Frame();
        Assert.False(s.Texts[1].GameObject.ActiveSelf);
        Assert.False(s.Bubbles[1].GameObject.ActiveSelf);
        Assert.True(s.List.IsSliding);
        // The height drops at once by 46 + 10, before the slide has finished.
        Assert.Equal(20 + 46 + 66, s.Rect.Size.Y, 3);
        // What slides is hung under MoveObj for the time being, so moving that one object carries
        // text and bubble together.
        Assert.Equal(s.MoveObj.Transform, s.Texts[2].Parent);

        // A removal during the slide is ignored.
        s.List.RemoveChild(s.Texts[0]);
        Assert.True(s.Texts[0].GameObject.ActiveSelf);

        f.Seconds(0.2f);
        var mid = s.Texts[2].Position.Y;
        // Part of the way only: more than 1 and less than the full 56, which shows a gradual slide
        // instead of a jump.
        Assert.InRange(mid, third + 1, third + 55.9f);
        f.Seconds(0.25f);
        Assert.False(s.List.IsSliding);
        Assert.Equal(third + 56, s.Texts[2].Position.Y, 2);
        Assert.Equal(third + 56, s.Bubbles[2].Position.Y, 2);
        Assert.Equal(s.Rect, s.Texts[2].Parent);
        Assert.Equal(s.Rect, s.Bubbles[2].Parent);
        // Text and bubble return to the stack while MoveObj stays outside it; otherwise it would
        // become one of the stack's children.
        Assert.NotEqual(s.Rect, s.MoveObj.Transform.Parent);
        var order = s.Rect.Children.ToList();
        Assert.True(order.IndexOf(s.Bubbles[2]) < order.IndexOf(s.Texts[0]), "the slid bubble stays behind the texts");
    }

    [Fact]
    public void RemovingTheBottomBubbleMovesNothingAndShrinksTheStackAndIgnoredRemovalsChangeNothing()
    {
        var s = Bubbles(30, 40, 50);
        var first = s.Texts[0].Position;
        s.List.RemoveChild(s.Texts[2]);
        Assert.False(s.List.IsSliding);
        Assert.False(s.Texts[2].GameObject.ActiveSelf);
        Assert.Equal(20 + 46 + 56, s.Rect.Size.Y, 3);
        Assert.Equal(first, s.Texts[0].Position);

        // Already removed, null and unknown transforms are all ignored: no exception, no second
        // shrink and no slide.
        s.List.RemoveChild(s.Texts[2]);
        s.List.RemoveChild(null);
        s.List.RemoveChild(f.Make("stranger").Transform);
        Assert.Equal(2, s.List.Count);
        Assert.Equal(20 + 46 + 56, s.Rect.Size.Y, 3);

        // A new bubble goes below the last one left.
        var bubble = f.Make("late_bubble");
        var text = f.Make("late_text", bubble.Transform, size: new Vector2(200, 20));
        s.List.AddChildByText(bubble.Transform);
        Assert.Equal(3, s.List.Count);
        // The second bubble's bottom edge is at -102. The gap of 10 and half of the new 26 high
        // bubble put the centre at -125.
        Assert.Equal(-28 - 18 - 33 - 23 - (26 / 2 + 10), text.Transform.LocalPosition.Y, 3);
        // A text of 20 gives a bubble of 26, so the stack grows by 36 to 158.
        Assert.Equal(20 + 46 + 56 + 36, s.Rect.Size.Y, 3);
    }

    // ---- UIAdaptText ----

    [Fact]
    public void TheRectsTakeTheTextsHeightPlusBothMargins()
    {
        // Replaces the measurer so that the expected heights do not depend on a real font.
        f.World.Services.Set<ITextMeasurer>(new FixedMeasurer());
        var go = f.Make("label", size: new Vector2(600, 10));
        var text = go.AddComponent<Text>();
        text.FontSize = 40;
        var adapt = go.AddComponent<UIAdaptText>();
        var a = (RectTransform)f.Make("a", size: new Vector2(11, 1)).Transform;
        var b = (RectTransform)f.Make("b", size: new Vector2(22, 2)).Transform;

        // One line of 40 plus margins of 10 and 20 gives 70. At 20 a character "hello" is 100 wide
        // and does not wrap in 600. The null entry is skipped.
        Assert.Equal(70, adapt.SetText("hello", 10, 20, [a, null, b]));
        Assert.Equal("hello", text.Value);
        // Just the height is written; the rects keep their own widths of 11 and 22.
        Assert.Equal(new Vector2(11, 70), a.Size);
        Assert.Equal(new Vector2(22, 70), b.Size);
        // With a null or empty list the height is still worked out and returned, and rects from an
        // earlier call are left alone.
        Assert.Equal(40 + 3, adapt.SetText("again", 1, 2, null));
        Assert.Equal(40 + 3, adapt.SetText("and", 1, 2, []));
        Assert.Equal(70, a.Size.Y);

        var bare = f.Make("bare").AddComponent<UIAdaptText>();
        // Without a Text beside it the component returns 0 and leaves the rects untouched, margins
        // included.
        Assert.Equal(0, bare.SetText("x", 10, 20, [a]));
        Assert.Equal(70, a.Size.Y);
    }
}
