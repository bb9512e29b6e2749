/*
 * Taps, slides and drags on the press-animated buttons, checking their clicks, sounds, log records
 * and messages to the scripts. Make builds a button under the panel and ties its click to a shared
 * counter; Press and Release each feed one touch step and run one frame. Several buttons click
 * only after a settle delay, so the tests run extra frames before judging the count. The fixture
 * holds the music, the log records and the Lua events that a tap leaves behind.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

/// <summary>The four press-animated buttons, tapped through the event system with real touches.</summary>
public sealed class PressAnimatedButtonTests : IDisposable
{
    /// <summary>
    /// A bundle is supplied for each sound name the tests expect to be loaded, including the
    /// default one that no test sets.
    /// </summary>
    private readonly WidgetFixture f = new(("snd_down", WidgetFixture.SoundBundle("snd_down")), ("snd_up", WidgetFixture.SoundBundle("snd_up")),
        ("effect_click_01", WidgetFixture.SoundBundle("effect_click_01")));
    private readonly GameObject panel;
    private int clicks;

    public PressAnimatedButtonTests()
    {
        panel = f.Rect("panel_shop", 0, 0, 720, 1280);
        f.Frame();
    }

    public void Dispose() => f.Dispose();

    private T Make<T>(string name = "btn", Transform? parent = null, float y = 0) where T : Button, new()
    {
        var go = f.Rect(name, 0, y, 200, 80, parent ?? panel.Transform);
        go.AddComponent<Image>();
        var b = go.AddComponent<T>();
        b.OnClick.AddListener(() => clicks++);
        f.Frame();
        // Drops whatever was recorded while the button was being set up, so the tests compare only
        // what their own touches cause.
        f.ClearEvents();
        return b;
    }

    private void Press(Vector2 at)
    {
        f.World.Input.BeginTouch(0, at);
        f.Frame();
    }

    private void Release(Vector2 at)
    {
        f.World.Input.EndTouch(0, at);
        f.Frame();
    }

    private static readonly Vector2 Centre = WidgetFixture.Screen(0, 0);

    /// <summary>Frames until the click count reaches <paramref name="n"/>, as seconds of game time.</summary>
    private float SecondsUntilClicks(int n)
    {
        // The parameter is a total, not an increase: a count already reached gives about zero
        // seconds.
        var start = f.World.Time.Time;
        f.Until(() => clicks >= n, 30);
        return f.World.Time.Time - start;
    }

    [Fact]
    public void ATapPlaysBothSoundsClicksATenthOfASecondAfterTheReleaseAndLogsTwice()
    {
        var b = Make<UIButton>();
        b.SetBtnSound("snd_down", "snd_up");
        Press(Centre);
        // Gives the shrink time to reach 0.96. The finger is still down, so only the press sound
        // may be loaded and nothing may be logged yet.
        f.Frames(5);
        Assert.Equal(new Vector3(0.96f), b.Transform.LocalScale, new Vec3Tolerance());
        Assert.True(f.Music.sounds.ContainsKey("snd_down"));
        Assert.False(f.Music.sounds.ContainsKey("snd_up"));
        Assert.Empty(f.Records());

        Release(Centre);
        // The release frame logs the first record but does not click; the second record comes with
        // the delayed click.
        Assert.Equal(0, clicks);
        Assert.Single(f.Records());
        var after = SecondsUntilClicks(1);
        // The delay is a tenth of a second, and the bounds allow for the whole frames it is
        // measured in.
        Assert.InRange(after, 0.09f, 0.17f);
        f.Frames(10);

        Assert.Equal(1, clicks);
        Assert.True(f.Music.sounds.ContainsKey("snd_up"));
        Assert.Equal([("panel_shop", "panel_shop/btn"), ("panel_shop", "panel_shop/btn")], f.Records());
        Assert.Equal(["finger false", "finger false"], f.Events());
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.False(b.bClick);
    }

    [Fact]
    public void SlidingOffBeforeTheReleaseAnimatesAndLogsOnceWithoutAClick()
    {
        var b = Make<UIButton>();
        b.SetBtnSound("", "snd_up");
        Press(Centre);
        // The button is 80 high around the centre, so a point 400 up lies well outside it.
        f.World.Input.MoveTouch(0, WidgetFixture.Screen(0, 400));
        f.Frame();
        Release(WidgetFixture.Screen(0, 400));
        // Fifteen frames outlast the settle delay, so a click that was only late would be counted.
        f.Frames(15);

        Assert.Equal(0, clicks);
        Assert.Single(f.Records());
        Assert.Equal(["finger false"], f.Events());
        Assert.True(f.Music.sounds.ContainsKey("snd_up"));
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void APressDuringTheSettleDelayReplacesTheSettleSoOnlyItsOwnReleaseClicks()
    {
        var b = Make<UIButton>();
        Press(Centre);
        Release(Centre);
        // Lands before the first release has settled. If that settle still ran, the ten frames
        // below would bring a click and return the scale to 1 while the finger is down.
        Press(Centre);
        f.Frames(10);
        Assert.Equal(0, clicks);
        Assert.Equal(new Vector3(0.96f), b.Transform.LocalScale);
        Release(Centre);
        f.Frames(10);
        Assert.Equal(1, clicks);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void UIButton2ClicksOnceForTwoTapsHalfASecondApartButAnimatesAndLogsBoth()
    {
        Make<UIButton2>();
        Press(Centre);
        Release(Centre);
        f.Seconds(0.5f);
        Press(Centre);
        Release(Centre);
        f.Frames(10);
        Assert.Equal(1, clicks);
        // The first tap logs at its release and again with its click. The second logs only at its
        // release, because its click is held back, which makes three.
        Assert.Equal(3, f.Records().Length);

        f.Seconds(1f);
        Press(Centre);
        Release(Centre);
        f.Frames(10);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void UIButton1InAScrollViewScrollsOnADragAndBouncesWithoutAClick()
    {
        var view = f.Rect("Scroll", 0, 0, 400, 400, panel.Transform);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var content = (RectTransform)f.Rect("Content", 0, 0, 400, 1200, view.Transform).Transform;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        // Made after the view and its content are in place, so the button can find the ScrollRect
        // among its parents. The test never assigns ScrollScr itself.
        var b = Make<UIButton1>("row", content);
        var row = (RectTransform)b.Transform;
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1);
        row.AnchoredPosition = new Vector2(0, -100);

        // The view is 400 high around 0, so its top is at 200. The row hangs 100 below the top of
        // the content, which puts it at 100.
        var at = WidgetFixture.Screen(0, 100);
        Press(at);
        for (var i = 1; i <= 6; i++)
        {
            f.World.Input.MoveTouch(0, at + new Vector2(0, 20 * i));
            f.Frame();
        }
        Release(at + new Vector2(0, 120));
        f.Frames(10);

        Assert.Same(scroll, b.ScrollScr);
        Assert.True(content.AnchoredPosition.Y > 50, $"content at {content.AnchoredPosition}");
        Assert.Equal(0, clicks);
        Assert.True(b.bDrag);
        // A press that turns into a drag leaves no log record, unlike a press that slides off a
        // plain button.
        Assert.Empty(f.Records());
        Assert.Equal(Vector3.One, b.Transform.LocalScale);

        // The next press clears the drag, and a plain tap clicks again.
        at = WidgetFixture.Screen(b.Transform.Position.X, b.Transform.Position.Y);
        // Aimed at the row's present position, because the row moved with the scrolled content.
        Press(at);
        Assert.False(b.bDrag);
        Release(at);
        f.Frames(10);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void UINormalButtonClicksAtOnceThenPlaysItsDefaultSoundAndClicksOncePerSecond()
    {
        var b = Make<UINormalButton>();
        Press(Centre);
        Release(Centre);
        // No extra frames are run here: this button clicks within the release itself and has no
        // settle delay.
        Assert.Equal(1, clicks);
        Assert.Single(f.Records());
        // Loading the sound may take further frames, so the test waits for the entry to appear.
        f.Until(() => f.Music.sounds.ContainsKey("effect_click_01"));

        Press(Centre);
        Release(Centre);
        Assert.Equal(1, clicks);
        f.Seconds(1f);
        Press(Centre);
        Release(Centre);
        Assert.Equal(2, clicks);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void WithoutLogAndMusicManagersATapStillClicksAndTellsTheTutorial()
    {
        // Begins a facade with the Lua manager alone, before the button is made. The tap must then
        // skip its logging and sounds but still click and send both finger messages.
        AppFacade.Begin(f.World);
        AppFacade.Instance.AddManager(ManagerName.Lua, f.Lua);
        var b = Make<UIButton>();
        b.SetBtnSound("snd_down", "snd_up");
        Press(Centre);
        Release(Centre);
        f.Frames(10);
        Assert.Equal(1, clicks);
        Assert.Empty(f.Records());
        Assert.Empty(f.Music.sounds);
        Assert.Equal(["finger false", "finger false"], f.Events());
    }

    [Fact]
    public void SetbtnenableRunsTheSelectableHandlingWithoutTouchingTheEnabledFlag()
    {
        var b = Make<UIButton>();
        var registry = CanvasRegistry.Of(f.World);
        Assert.Contains(b, registry.Selectables);
        // Selected first, so that switching the button off has a selection to clear.
        f.EventSystem.SetSelected(b.GameObject);

        b.setbtnenable(false);
        Assert.True(b.Enabled);
        Assert.DoesNotContain(b, registry.Selectables);
        Assert.Null(f.EventSystem.Selected);

        b.setbtnenable(true);
        Assert.True(b.Enabled);
        Assert.Contains(b, registry.Selectables);
    }

    [Fact]
    public void DisablingAUIButton1SkipsTheSelectableHandlingButDestroyingItLeavesTheList()
    {
        var b = Make<UIButton1>();
        var registry = CanvasRegistry.Of(f.World);
        b.Enabled = false;
        // Unlike setbtnenable(false), clearing Enabled on this type leaves it in the registry.
        // Only destroying the object takes it out.
        Assert.Contains(b, registry.Selectables);
        f.World.DestroyImmediate(b.GameObject);
        Assert.DoesNotContain(b, registry.Selectables);
    }

    private sealed class Vec3Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Equality by distance cannot be matched by a hash of the components, since two near
        /// vectors could hash differently. One constant for all keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
