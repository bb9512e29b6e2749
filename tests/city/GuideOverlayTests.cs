/*
 * Drives a NoviceGuideCtr inside a running city and reads back what it did to the scene:
 * positions, parents, active flags and the logged script calls. Each test begins with Entered,
 * which returns a settled city with two buildings, an empty event log and an initialised guide.
 * The caller owns the returned fixture, so a test takes it over with a using declaration. Asserts
 * placed straight after a call see the state before the slide or delay has run; those after
 * Seconds or Until see the outcome. GuideStepTests starts from the same helper.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>The tutorial's overlay: the sliding dialogue and its speakers, lifting elements onto the cover and back, the frame and finger, the building highlight.</summary>
public sealed class GuideOverlayTests
{
    /// <summary>
    /// The order matters: the building table is set before the city is entered, and the refresh
    /// must finish before the guide is used. The optional callback runs after slots 1 and 3 are
    /// added, so it can extend the map but not replace them.
    /// </summary>
    internal static (CityFixture F, NoviceGuideCtr Guide) Entered(Action<CityMap>? map = null)
    {
        var f = new CityFixture(m =>
        {
            m.Slot(1, new(0, 0));
            m.Slot(3, new(300, 300));
            map?.Invoke(m);
        });
        f.City.SetBuildHash(CityFixture.Table(CityFixture.Building(1, 1, 10, 1), CityFixture.Building(3, 3, 5, 1)));
        f.EnterFirstTime();
        f.City.RefreshBuild();
        // Two buildings give two board events. Waiting for both before ClearEvents keeps late ones
        // out of the logs that tests compare as complete lists.
        f.Until(() => f.Events().Count(e => e.StartsWith("board(", StringComparison.Ordinal)) == 2);
        f.Game.SetGameCoverEnable(false);
        f.ClearEvents();
        var guide = f.Gui.Transform.Find("Canvas1/GuiCamera1/GuideRoot")!.GetComponent<NoviceGuideCtr>()!;
        guide.Init();
        return (f, guide);
    }

    /// <summary>
    /// Columns: the line's height, then the x and y the box starts from. The limits ±300 still
    /// belong to the slide from the left (x −500); one unit beyond, at −301 or 301, the box starts
    /// 150 below or above instead.
    /// </summary>
    public static TheoryData<float, float, float> Slides => new()
    {
        { -301, 0, -150 }, { -300, -500, 0 }, { 0, -500, 0 }, { 300, -500, 0 }, { 301, 0, 150 },
    };

    [Theory, MemberData(nameof(Slides))]
    public void TheBoxSlidesInFromBelowAboveOrTheLeftAndTheFingerSitsBesideTheLine(float pos, float x, float y)
    {
        var (f, guide) = Entered();
        using var _ = f;
        guide.SetCoverObjAct(true);
        guide.SetInfo(pos, "ren1", "Welcome, my lord.", "Brumo", null, 1);
        // Read before a frame has run, so this is the starting offset of the slide. The finger has
        // its place already but stays hidden until the line is typed.
        Assert.Equal(new Vector3(x, y, 0), guide.msgtextobj!.LocalPosition);
        Assert.Equal(new Vector3(34, pos, 0), guide.FingerObj!.LocalPosition);
        Assert.False(guide.FingerObj.GameObject.ActiveSelf);
        f.Seconds(0.5f);
        Assert.Equal(Vector3.Zero, guide.msgtextobj.LocalPosition);
    }

    /// <summary>
    /// Columns: portrait key, picture expected, whether it stands on the left. ren4 has no picture
    /// of its own but shows ren3 mirrored; an empty or unknown key falls back to ren1 on the right.
    /// </summary>
    public static TheoryData<string, string, bool> Speakers => new()
    {
        { "ren3", "ren3", true }, { "ren4", "ren3", false }, { "", "ren1", false }, { "xyz", "ren1", false },
    };

    [Theory, MemberData(nameof(Speakers))]
    public void APortraitKeyShowsOnTheLeftAndItsTwinMirroredOnTheRight(string icon, string picture, bool left)
    {
        var (f, guide) = Entered();
        using var _ = f;
        guide.SetCoverObjAct(true);
        guide.SetInfo(0, icon, "Look!", "Orlen", null, 1);
        // The sprite is read only once the portrait is enabled, since that need not have happened
        // when SetInfo returns.
        f.Until(() => guide.HeadIcon!.Enabled);
        Assert.Equal(picture, guide.HeadIcon!.Sprite!.Name);
        Assert.Equal(left ? 1 : -1, guide.HeadIcon.Transform.LocalScale.X);
        f.Seconds(0.3f);
        Assert.Equal(left ? guide.vPlayerPos : guide.vPlayerPos1, guide.HeadIcon.Transform.LocalPosition);
        Assert.Equal(left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, guide.NameText!.Alignment);
    }

    [Fact]
    public void ALineIsTypedThenTheFingerShowsAndTheEndActionFollowsItsDelay()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var ended = 0f;
        guide.SetCoverObjAct(true);
        var t0 = f.World.Time.Time;
        guide.SetInfo(0, "ren1", "0123456789", "Brumo", () => ended = f.World.Time.Time - t0, 1);
        // At 0.85 s the two opening waits (0.4 + 0.5 = 0.9 s) are not over, so no character may
        // show.
        f.Seconds(0.85f);
        Assert.Equal("", guide.MsgText!.GetComponent<Text>()!.Value);
        // 0.4 s, then 0.5 s, then the characters (at most one a frame), the finger 0.2 s later and the action 1 s after it.
        f.Until(() => guide.FingerObj!.GameObject.ActiveSelf);
        var shown = f.World.Time.Time - t0;
        // The lower bound is the fixed waits alone, 0.4 + 0.5 + 0.2 = 1.1 s; the upper one leaves
        // 0.6 s for typing ten characters.
        Assert.InRange(shown, 1.1f, 1.7f);
        Assert.Equal("0123456789", guide.MsgText.GetComponent<Text>()!.Value);
        Assert.Equal(0, ended);
        f.Seconds(1.1f);
        // Both times count from t0, so their difference is the gap between finger and end action.
        Assert.InRange(ended - shown, 0.95f, 1.05f);
    }

    [Fact]
    public void TwoLiftsAndOneRestorePutEveryElementBackInItsOrder()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var parent = new GameObject(f.World, "holder", rect: true, parent: f.Game.WindowRoot);
        var a = new GameObject(f.World, "a", rect: true, parent: parent.Transform).Transform;
        var b = new GameObject(f.World, "b", rect: true, parent: parent.Transform).Transform;
        var c = new GameObject(f.World, "c", rect: true, parent: parent.Transform).Transform;
        a.LocalPosition = new Vector3(10, 20, 0);
        b.LocalPosition = new Vector3(30, 40, 0);
        guide.vSize = new Vector2(120, 60);
        guide.ChangeUIParent(false, [a], false);
        // No restore comes between the two lifts, so the second must add to the records of the
        // first. The null entry is passed over.
        guide.ChangeUIParent(false, [b, null], false);
        var cover = guide.CoverObj!.Transform;
        Assert.Same(cover, a.Parent);
        Assert.Same(cover, b.Parent);
        Assert.Equal(new Vector2(120, 60), guide.BtnKuang!.SizeDelta);
        Assert.True(guide.BtnKuang.GameObject.ActiveSelf);

        guide.ResumeUI();
        // c never left the holder. Appending a and b on return would give c, a, b, so this order
        // proves that their sibling places were recorded.
        Assert.Equal(["a", "b", "c"], parent.Transform.Children.Select(t => t.Name));
        Assert.Equal(new Vector3(10, 20, 0), a.LocalPosition);
        Assert.Equal(new Vector3(30, 40, 0), b.LocalPosition);
        Assert.Empty(guide.RecordList!);
        Assert.False(guide.BtnKuang.GameObject.ActiveSelf);
        // Long enough for the finger's delayed appearance to have come, which shows that the
        // restore cancelled it.
        f.Seconds(0.6f);
        Assert.False(guide.FingerObj!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ThroughModeFramesWithoutLiftingAndATargetWithoutARectIsFramedAtDepthMinusFifty()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var plain = new GameObject(f.World, "plain", parent: f.Game.WindowRoot).Transform;
        plain.Position = new Vector3(40, 80, 5);
        guide.AddBtnListener(null, (int)GuideCoverMode.Cover_Through, "", "", "ren1", 0, 0, false, 0, 100, 50, 0.2f, "", [plain]);
        Assert.Same(f.Game.WindowRoot, plain.Parent);
        Assert.False(guide.CoverImage!.Enabled || guide.CoverBtn!.Enabled || guide.CoverBox!.Enabled);
        // x and y come from the target, while its own depth of 5 is replaced by −50.
        Assert.Equal(new Vector3(40, 80, -50), guide.BtnKuang!.Position);
        Assert.Equal(new Vector2(0.5f, 0.5f), guide.FingerObj!.Pivot);
        f.Seconds(0.55f);
        Assert.True(guide.FingerObj.GameObject.ActiveSelf);
    }

    [Fact]
    public void ALiftWhoseFirstTargetIsGoneLiftsTheRestAndLeavesFrameAndFinger()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var b = new GameObject(f.World, "b", rect: true, parent: f.Game.WindowRoot).Transform;
        // Frame and finger follow the first entry. With that one null they stay hidden, yet b is
        // still lifted.
        guide.ChangeUIParent(false, [null, b], false);
        Assert.Same(guide.CoverObj!.Transform, b.Parent);
        Assert.False(guide.BtnKuang!.GameObject.ActiveSelf);
        f.Seconds(0.6f);
        Assert.False(guide.FingerObj!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBuildingFrameHandsOneTapToTheCity()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var building = f.City.GetRoot(3)!.GameObject;
        f.Seconds(0.5f);
        guide.ShowBuild(building);
        Assert.Same(guide.Kuangbtn, guide.ActBtn);
        Assert.Equal(new Vector2(256, 256), guide.BtnKuang!.SizeDelta);
        guide.Kuangbtn!.OnClick.Invoke();
        // The first click already cleared ActBtn, so this one must do nothing: the event list
        // below holds ClickBuild 3 once.
        guide.Kuangbtn.OnClick.Invoke();
        Assert.Null(guide.ActBtn);
        Assert.False(guide.BtnKuang.GameObject.ActiveSelf);
        f.Seconds(1.4f);
        Assert.Equal(["ClickBuild 3", "effects(3)", "ActGuide()"], f.Events());
    }

    [Fact]
    public void MovingToABuildingForTheTutorialHighlightsItAfterTheDelay()
    {
        var (f, guide) = Entered();
        using var _ = f;
        Assert.True(f.City.MoveToBuild(3, 1.5f));
        // The highlight is due at 1.5 s; the checks at 1.4 s and 1.6 s lie on either side of it.
        f.Seconds(1.4f);
        Assert.False(guide.BtnKuang!.GameObject.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(guide.BtnKuang.GameObject.ActiveSelf);
        Assert.Same(guide.Kuangbtn, guide.ActBtn);
    }
}
