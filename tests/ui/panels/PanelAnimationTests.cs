/*
 * Checks the panels' show and hide animations by stepping a clock and reading scales, positions
 * and alphas midway and at the end. UIAnima1 pops the scale while fading, UIAnima2 drops three
 * pairs of button and picture, UIAnima3 sends children out from the centre through ChildMoveAnima,
 * and LuaBehaviour.Enable plays a panel's members. Small builders make the object tree for each
 * kind. Several tests overlap a show with a hide, since a leftover tween or flag from one must not
 * disturb the other. The times passed to Seconds aim at particular phases, so a changed duration
 * means revisiting them.
 */
using System.Numerics;
using Engine;
using Quillbase;
using UI.Tests.Widgets;

namespace UI.Tests.Panels;

/// <summary>A member that notes, when it plays, what its siblings in the panel look like at that moment.</summary>
public sealed class ProbeAnim : UIAnimCommpont
{
    public Func<string>? Look;
    public string? Seen;

    /// <summary>
    /// Look runs inside the call, so Seen records the moment after the earlier siblings were
    /// started and before the later ones.
    /// </summary>
    public override void PlayAnima() => Seen = Look?.Invoke();
}

/// <summary>The fade with a scale pop, the dropping buttons and the children flying out, on a 10 ms clock.</summary>
public sealed class PanelAnimationTests : IDisposable
{
    private readonly EffectFixture f = new();

    public void Dispose() => f.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// Without a group the returned Group is null despite its type, so such callers must not use
    /// it.
    /// </summary>
    private (GameObject Go, UIAnima1 Anim, CanvasGroup Group) Popper(bool group = true)
    {
        var go = f.Make("menu");
        var g = group ? go.AddComponent<CanvasGroup>() : null;
        return (go, go.AddComponent<UIAnima1>(), g!);
    }

    // ---- UIAnima1 ----

    [Fact]
    public void AShowPopsThroughTheOvershootToFullSizeWhileFadingIn()
    {
        var (go, anim, group) = Popper();
        // Switched off first, so that the show itself has to activate the object.
        go.SetActive(false);
        anim.PlayAnima();
        Assert.True(go.ActiveSelf);
        // The start state, scale 0.9 and alpha 0, is set within the call, before the clock moves.
        Near(new Vector3(0.9f), go.Transform.LocalScale);
        Assert.Equal(0, group.Alpha);

        // At 70 ms the scale has already passed 1 while the fade is still under way.
        f.Seconds(0.07f);
        Assert.True(go.Transform.LocalScale.X > 1.0f, $"overshoot expected, was {go.Transform.LocalScale}");
        Assert.InRange(group.Alpha, 0.01f, 0.99f);

        f.Seconds(0.3f);
        Near(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(1, group.Alpha);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void AHideStretchesTallerThanWideFadesOutAndEndsOffAtNormalSize()
    {
        var (go, anim, group) = Popper();
        anim.HideAnima();
        // The hide fades from the present alpha, so nothing changes at the moment of the call.
        Assert.Equal(1, group.Alpha);

        f.Seconds(0.3f);
        var s = go.Transform.LocalScale;
        Assert.True(s.Y > s.X && s.X > 1 && s.Y > 1.2f, $"stretching expected, was {s}");
        Assert.True(go.ActiveSelf);

        f.Seconds(0.2f);
        Assert.False(go.ActiveSelf);
        // The scale is put back to 1 once the object is off, so the next activation does not begin
        // stretched.
        Near(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(0, group.Alpha);
    }

    [Fact]
    public void AShowRightAfterAHideIsNotStretchedByTheHidesLateStep()
    {
        var (go, anim, group) = Popper();
        anim.HideAnima();
        // At 30 ms the hide is still running. The 0.6 s that follow outlast a whole hide, so a
        // stretch or switch-off left behind would show in the end state.
        f.Seconds(0.03f);
        anim.PlayAnima();
        f.Seconds(0.6f);
        Assert.True(go.ActiveSelf);
        Near(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(1, group.Alpha);
    }

    [Fact]
    public void AHideRightAfterAShowStillStretchesFadesAndEndsOff()
    {
        var (go, anim, group) = Popper();
        anim.PlayAnima();
        // The reverse overlap: the show is cut short at 30 ms, and the hide must still keep its
        // own timing, stretched at 0.3 s and off by 0.5 s.
        f.Seconds(0.03f);
        anim.HideAnima();
        f.Seconds(0.3f);
        var s = go.Transform.LocalScale;
        Assert.True(s.Y > s.X, $"stretching expected, was {s}");
        f.Seconds(0.2f);
        Assert.False(go.ActiveSelf);
        Near(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(0, group.Alpha);
    }

    [Fact]
    public void ActObjWithoutAGroupLeavesTheObjectOffAndFalseSwitchesItOffAtOnce()
    {
        var (bare, bareAnim, _) = Popper(group: false);
        bare.SetActive(false);
        // Without a CanvasGroup neither ActObj(true) nor PlayAnima activates the object.
        bareAnim.ActObj(true);
        Assert.False(bare.ActiveSelf);
        bareAnim.PlayAnima();
        Assert.False(bare.ActiveSelf);

        var (go, anim, group) = Popper();
        go.SetActive(false);
        anim.ActObj(true);
        Assert.True(go.ActiveSelf);
        Assert.Equal(0, group.Alpha);
        // No clock step follows, so the object must be off as soon as the call returns.
        anim.ActObj(false);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void EnablePlaysEveryCollectedMemberInOrderEachWithItsOwnTiming()
    {
        var panel = f.Make("panel_x");
        // The children are made in the order pop, probe, drop, and that is the order in which
        // Enable must play them.
        var first = f.Make("pop", panel.Transform);
        var popGroup = first.AddComponent<CanvasGroup>();
        first.AddComponent<UIAnima1>();
        var probe = f.Make("probe", panel.Transform).AddComponent<ProbeAnim>();
        var drop = Buttons(panel.Transform);
        probe.Look = () => $"pop {popGroup.Alpha} drop {drop.Group.Alpha}";
        var lb = panel.AddComponent<LuaBehaviour>();

        lb.Enable();
        // The pop had started (alpha 0) and the drop had not (its group still at 1) when the probe played.
        Assert.Equal("pop 0 drop 1", probe.Seen);
        Assert.Equal(0, drop.Group.Alpha);
        // At 0.3 s the pop has finished while the drop is still fading; the drop needs the further
        // 0.4 s.
        f.Seconds(0.3f);
        Assert.Equal(1, popGroup.Alpha);
        Assert.InRange(drop.Group.Alpha, 0.01f, 0.99f);
        f.Seconds(0.4f);
        Assert.Equal(1, drop.Group.Alpha);
    }

    // ---- UIAnima2 ----

    private static readonly Vector3[] Starts = [new(-110, 40, 0), new(-6, 0, 0), new(98.4f, -5, 0)];
    /// <summary>
    /// Starts and Places share the index k: the first pair goes from (-110, 40) to (-200, 10). The
    /// third ends higher than it begins, 30 against -5, although it too dips below its start on the
    /// way.
    /// </summary>
    private static readonly Vector3[] Places = [new(-200, 10, 0), new(0, -20, 0), new(200, 30, 0)];

    /// <summary>
    /// Parts holds button k at 2k and its picture at 2k + 1, with null for the one left out.
    /// </summary>
    private sealed record Drop(GameObject Go, UIAnima2 Anim, CanvasGroup Group, GameObject?[] Parts);

    /// <summary>An object with a group and <see cref="UIAnima2"/>; its child "3" holds the buttons and pictures (minus <paramref name="missing"/>).</summary>
    private Drop Buttons(Transform? parent = null, string? missing = null, bool group = true)
    {
        var go = f.Make("drop", parent);
        var g = group ? go.AddComponent<CanvasGroup>() : null;
        var holder = f.Make("3", go.Transform);
        var parts = new GameObject?[6];
        for (var k = 0; k < 3; k++)
        {
            // Names count from 1: k = 1 puts "Button32" in slot 2 and "pic_Button32" in slot 3. A
            // picture's z is 1 more than its button's, so a test can tell whose place the picture
            // ends at.
            foreach (var (name, slot) in new[] { ("Button3" + (k + 1), 2 * k), ("pic_Button3" + (k + 1), 2 * k + 1) })
                parts[slot] = name == missing ? null : f.Make(name, holder.Transform, Places[k] + new Vector3(0, 0, slot % 2));
        }
        // The animation is added after the group and the children, so it can find them from the
        // start.
        return new Drop(go, go.AddComponent<UIAnima2>(), g!, parts);
    }

    [Fact]
    public void TheButtonsDropFromTheirStartPlacesAndSettleOnTheTemplatePlaces()
    {
        var d = Buttons();
        d.Anim.PlayAnima();
        for (var k = 0; k < 3; k++)
        {
            Near(Starts[k], d.Parts[2 * k]!.Transform.LocalPosition);
            Near(Starts[k], d.Parts[2 * k + 1]!.Transform.LocalPosition);
        }
        Assert.Equal(0, d.Group.Alpha);

        f.Seconds(0.2f);
        // At 0.2 s all three buttons are below their start heights, including the third, which
        // later rises to 30.
        var heights = new[] { 0, 1, 2 }.Select(k => d.Parts[2 * k]!.Transform.LocalPosition.Y).ToArray();
        Assert.True(heights[0] < Starts[0].Y && heights[1] < Starts[1].Y && heights[2] < Starts[2].Y, string.Join(", ", heights));

        f.Seconds(0.5f);
        for (var k = 0; k < 3; k++)
        {
            Near(Places[k], d.Parts[2 * k]!.Transform.LocalPosition);
            // The picture ends at its button's place, not its own.
            Near(Places[k], d.Parts[2 * k + 1]!.Transform.LocalPosition);
        }
        Assert.Equal(1, d.Group.Alpha);
        Assert.False(d.Anim.IsPlaying);
    }

    [Fact]
    public void ASecondShowWhileOneRunsOnlyActivatesAndAHideBetweenLetsTheNextRun()
    {
        var d = Buttons();
        d.Anim.PlayAnima();
        f.Seconds(0.2f);
        var alpha = d.Group.Alpha;
        var at = d.Parts[0]!.Transform.LocalPosition;
        // Switched off by hand, so the second show has something visible to do. With no time
        // passing, alpha and position must match exactly, because a restart would set them back.
        d.Go.SetActive(false);
        d.Anim.PlayAnima();
        Assert.True(d.Go.ActiveSelf);
        Assert.Equal(alpha, d.Group.Alpha);
        Assert.Equal(at, d.Parts[0]!.Transform.LocalPosition);

        // The hide ends the running show, so the next PlayAnima begins anew at alpha 0 and the
        // start places, though the hide itself is only 50 ms old.
        d.Anim.HideAnima();
        f.Seconds(0.05f);
        d.Anim.PlayAnima();
        Assert.Equal(0, d.Group.Alpha);
        Near(Starts[0], d.Parts[0]!.Transform.LocalPosition);
        // Long enough for the interrupted hide to have ended; the object still being active shows
        // that its switch-off was dropped.
        f.Seconds(0.7f);
        Assert.True(d.Go.ActiveSelf);
        Near(Places[0], d.Parts[0]!.Transform.LocalPosition);
    }

    [Fact]
    public void AHideDropsTheButtonsBelowTheirStartPlacesThenRaisesThemAndEndsOff()
    {
        var d = Buttons();
        d.Anim.PlayAnima();
        f.Seconds(0.7f);
        d.Anim.HideAnima();
        Assert.True(d.Anim.IsHiding);
        // Around 80 ms the button is near its low point, more than 40 under its start height. By
        // 160 ms it has climbed more than 10 again, and by 260 ms the object is off.
        f.Seconds(0.08f);
        var low = d.Parts[0]!.Transform.LocalPosition;
        Assert.Equal(Starts[0].X, low.X, 3);
        Assert.True(low.Y < Starts[0].Y - 40, $"low point expected, was {low}");
        f.Seconds(0.08f);
        Assert.True(d.Parts[0]!.Transform.LocalPosition.Y > low.Y + 10);
        f.Seconds(0.1f);
        Assert.False(d.Go.ActiveSelf);
        Assert.False(d.Anim.IsHiding);
        Assert.Equal(0, d.Group.Alpha);
    }

    [Fact]
    public void AMissingButtonOrPictureIsSkippedAndTheOthersStillMove()
    {
        // The second pair loses its picture, slot 3. A full show, hide and show must still bring
        // that pair's button and the third pair's picture to their places.
        var d = Buttons(missing: "pic_Button32");
        d.Anim.PlayAnima();
        f.Seconds(0.7f);
        d.Anim.HideAnima();
        f.Seconds(0.4f);
        d.Anim.PlayAnima();
        f.Seconds(0.7f);
        f.AssertNoErrors();
        Near(Places[1], d.Parts[2]!.Transform.LocalPosition);
        Near(Places[2], d.Parts[5]!.Transform.LocalPosition);
    }

    [Fact]
    public void WithoutAGroupTheDropStaysFlaggedAndPlaysNothing()
    {
        var d = Buttons(group: false);
        d.Anim.PlayAnima();
        f.Seconds(0.7f);
        // With a group the flag is down again after 0.7 s; without one it is still up, and the
        // buttons have kept their template places.
        Assert.True(d.Anim.IsPlaying);
        Near(Places[0], d.Parts[0]!.Transform.LocalPosition);
    }

    // ---- UIAnima3 and ChildMoveAnima ----

    private static readonly Vector3[] Spots = [new(-150, 0, 0), new(0, 120, 0), new(150, -60, 0)];

    private (GameObject Go, UIAnima3 Anim, Transform[] Icons) FlyOut(bool group = true)
    {
        var go = f.Make("rewards");
        if (group) go.AddComponent<CanvasGroup>();
        var box = f.Make("box", go.Transform);
        // The mover is added before the icons exist, so it has to look up its children later than
        // that.
        box.AddComponent<ChildMoveAnima>();
        var icons = Spots.Select((p, i) => f.Make("icon" + i, box.Transform, p).Transform).ToArray();
        // A child without the mover stays where it is.
        f.Make("label", go.Transform, new Vector3(5, 5, 0));
        return (go, go.AddComponent<UIAnima3>(), icons);
    }

    [Fact]
    public void ChildrenFlyOutFromTheCentreAndBack()
    {
        var (go, anim, icons) = FlyOut();
        anim.PlayAnima();
        // The icons are gathered at the parent's centre within the call, before the first clock
        // step.
        Assert.All(icons, t => Near(Vector3.Zero, t.LocalPosition));
        Assert.Equal(0, go.GetComponent<CanvasGroup>()!.Alpha);
        f.Seconds(0.4f);
        for (var i = 0; i < 3; i++) Near(Spots[i], icons[i].LocalPosition);
        Assert.Equal(1, go.GetComponent<CanvasGroup>()!.Alpha);
        Near(new Vector3(5, 5, 0), go.Transform.Find("label")!.LocalPosition);

        anim.HideAnima();
        f.Seconds(0.4f);
        Assert.False(go.ActiveSelf);
        Assert.All(icons, t => Near(Vector3.Zero, t.LocalPosition));
    }

    [Fact]
    public void ASecondPlayBeforeTheFadeEndsOnlyActivatesAndAHideOfAnInactiveObjectSetsNoFlag()
    {
        var (go, anim, icons) = FlyOut();
        anim.PlayAnima();
        // At 0.1 s the fade is still running, so the second play must leave the icons where they
        // are; by 0.4 s in all, the flag is down.
        f.Seconds(0.1f);
        var at = icons[0].LocalPosition;
        anim.PlayAnima();
        Assert.Equal(at, icons[0].LocalPosition);
        f.Seconds(0.3f);
        Assert.False(anim.IsPlaying);

        go.SetActive(false);
        // An inactive object has nothing to hide, so the call must not leave IsHiding set; once
        // active again, the same call does set it.
        anim.HideAnima();
        Assert.False(anim.IsHiding);
        go.SetActive(true);
        anim.HideAnima();
        Assert.True(anim.IsHiding);
    }

    [Fact]
    public void WithoutAGroupTheChildrenStillMoveAndAHideStillEndsOff()
    {
        var (go, anim, icons) = FlyOut(group: false);
        anim.PlayAnima();
        f.Seconds(0.4f);
        Near(Spots[1], icons[1].LocalPosition);
        anim.HideAnima();
        // With no fade to wait for, the object still goes off by time: on at 0.28 s, off by 0.34
        // s, which leaves the move back time to finish.
        f.Seconds(0.28f);
        Assert.True(go.ActiveSelf);
        f.Seconds(0.06f);
        Assert.False(go.ActiveSelf);
        Near(Vector3.Zero, icons[1].LocalPosition);
    }

    [Fact]
    public void ChildMoveStartThenHideJumpsToThePlacesAndMovesBackAndAnInactiveMoverIgnoresBoth()
    {
        var box = f.Make("box");
        var mover = box.AddComponent<ChildMoveAnima>();
        var icons = Spots.Select((p, i) => f.Make("icon" + i, box.Transform, p).Transform).ToArray();
        mover.StartAnima(0.3f);
        // No time passes between start and hide, so the icons are still at the centre. The hide
        // first puts them on their spots and then moves them back from there.
        mover.HideAnima(0.3f);
        for (var i = 0; i < 3; i++) Near(Spots[i], icons[i].LocalPosition);
        f.Seconds(0.1f);
        // A third of the way through the 0.3 s, the first icon lies between -150 and 0.
        Assert.True(icons[0].LocalPosition.X > Spots[0].X && icons[0].LocalPosition.X < 0);
        f.Seconds(0.3f);
        Assert.All(icons, t => Near(Vector3.Zero, t.LocalPosition));

        box.SetActive(false);
        mover.StartAnima(0.3f);
        box.SetActive(true);
        Assert.All(icons, t => Near(Vector3.Zero, t.LocalPosition));
        // No move is under way here, and stopping must cope with that.
        mover.StopChildTweens();
    }
}
