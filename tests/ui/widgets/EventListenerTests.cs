/*
 * Checks two components that route touches on an object: a listener that passes presses and
 * releases to delegates, and a drag forwarder that lets a button scroll a view it is not part of.
 * Both tests build rects in the fixture, feed touches into the world's input and run a frame after
 * each step, since the event system sees a touch only when a frame runs. The results are read from
 * the delegates, the click count and the content's position.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

public sealed class EventListenerTests : IDisposable
{
    private readonly WidgetFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void GetTwiceIsOneListenerWhoseCallbacksHearTheObject()
    {
        var go = f.Rect("target", 0, 0, 200, 200);
        go.AddComponent<Image>();
        var heard = new List<string>();
        var first = EventListener.Get(go);
        first.onDown = o => heard.Add("down " + o.Name);
        // The second Get must return the existing component. Were it to add another, the two
        // delegates would sit on different listeners and the single-component check would fail.
        var second = EventListener.Get(go);
        second.onUp = o => heard.Add("up " + o.Name);
        Assert.Same(first, second);
        Assert.Single(go.GetComponents<EventListener>());
        f.Frame();

        var at = WidgetFixture.Screen(0, 0);
        f.World.Input.BeginTouch(0, at);
        f.Frame();
        f.World.Input.EndTouch(0, at);
        f.Frame();
        Assert.Equal(["down target", "up target"], heard);
    }

    [Fact]
    public void ADragOverAMarkedButtonScrollsTheTemplatesViewAndTheReleaseDoesNotClick()
    {
        var view = f.Rect("Scroll", 0, 0, 400, 400);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var content = (RectTransform)f.Rect("Content", 0, 0, 400, 1200, view.Transform).Transform;
        // With anchors and pivot on the top edge, a rising AnchoredPosition.Y means the content
        // has scrolled up.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        // The button sits outside the view's subtree, so only the listener can reach the view.
        var go = f.Rect("btn", 0, -500, 200, 100);
        go.AddComponent<Image>();
        var button = go.AddComponent<UIButton1>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Kept inactive while the forwarder is added, so ScrollScr is already set when the
        // component first becomes active.
        go.SetActive(false);
        var drag = go.AddComponent<EventBtnOnDrag>();
        drag.ScrollScr = scroll;
        go.SetActive(true);
        f.Frame();
        Assert.Same(button, drag.BtnScr);

        var at = WidgetFixture.Screen(0, -500);
        f.World.Input.BeginTouch(0, at);
        f.Frame();
        // Five moves of 20 take the finger 100 up. The later check asks only for more than 40,
        // which leaves room for movement used up before the drag starts.
        for (var i = 1; i <= 5; i++)
        {
            f.World.Input.MoveTouch(0, at + new Vector2(0, 20 * i));
            f.Frame();
        }
        f.World.Input.EndTouch(0, at + new Vector2(0, 100));
        // Ten frames give a delayed click time to arrive, so a count of zero means it was
        // suppressed and not merely late.
        f.Frames(10);

        Assert.True(content.AnchoredPosition.Y > 40, $"content at {content.AnchoredPosition}");
        Assert.Equal(0, clicks);
        Assert.True(button.bDrag);
        // bDrag outlives the release and is cleared by the next press.
        f.World.Input.BeginTouch(0, at);
        f.Frame();
        Assert.False(button.bDrag);
    }
}
