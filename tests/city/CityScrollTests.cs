/*
 * Drives the city's scroll view through a fixture: simulated touches or direct calls go in, frames
 * are advanced by hand, and zoom, content position and script events are read back. Each test
 * builds its own city in Entered and disposes of it, so no state passes between tests. The
 * expected numbers rest on a 720 by 1280 screen, a 4096 by 2048 map and a zoom of 1 after entry.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>The city scroll view: pinch zoom and its spring, the world-map switch, bounds and animated moves.</summary>
public sealed class CityScrollTests
{
    private static readonly Vector2 Centre = new(360, 640);

    /// <summary>
    /// Clears the events raised by entering, so a test's Events() holds what its own steps cause.
    /// </summary>
    private static CityFixture Entered()
    {
        var f = new CityFixture(m => m.Slot(1, new(0, 0)));
        f.EnterFirstTime();
        f.ClearEvents();
        return f;
    }

    /// <summary>Two fingers put down about the screen centre <paramref name="from"/> pixels apart and moved to <paramref name="to"/>.</summary>
    private static void Pinch(CityFixture f, float from, float to, bool lift = true)
    {
        // The zoom follows the ratio of the distances: 400 to 300 pixels takes zoom 1 to 0.75. The
        // frame between touching and moving lets the view take in the first distance before the
        // second arrives. Without the lift both fingers stay down, and the caller reads the state
        // of the pinch itself.
        var input = f.World.Input;
        input.BeginTouch(0, Centre - new Vector2(from / 2, 0));
        input.BeginTouch(1, Centre + new Vector2(from / 2, 0));
        f.Frame();
        input.MoveTouch(0, Centre - new Vector2(to / 2, 0));
        input.MoveTouch(1, Centre + new Vector2(to / 2, 0));
        f.Frame();
        if (!lift) return;
        input.EndTouch(0, Centre - new Vector2(to / 2, 0));
        input.EndTouch(1, Centre + new Vector2(to / 2, 0));
        f.Frame();
        f.Frame();
    }

    /// <summary>The seconds until the zoom first reads <paramref name="zoom"/>, within 2 s.</summary>
    private static float Until(CityFixture f, float zoom)
    {
        var t0 = f.World.Time.Time;
        while (f.World.Time.Time - t0 < 2)
        {
            if (MathF.Abs(f.Scroll.Zoom - zoom) < 1e-4f) return f.World.Time.Time - t0;
            f.Frame();
        }
        // Infinity fails the caller's InRange, so a spring that does not arrive in time cannot
        // pass.
        return float.PositiveInfinity;
    }

    [Fact]
    public void APinchBelowTheBandSpringsBackAndTheNextPinchToTheMinimumAsksForTheWorldMap()
    {
        using var f = Entered();
        Pinch(f, 400, 300);
        Assert.True(f.Scroll._bHasScaledToMin);
        // Released at 0.75: the spring brings the zoom to 0.9 in (√2 − 1) × 0.8 s, about 0.33 s.
        Assert.InRange(Until(f, 0.9f), 0.28f, 0.38f);
        f.Frames(3);
        Assert.Equal(0.9f, f.Scroll.Zoom, 4);
        Assert.Equal(0, f.Scroll._autoScaleAccSpd);

        // The flag set by the first pinch turns this one into the request: the zoom stays at 0.9
        // instead of following the fingers, and the flag is cleared.
        Pinch(f, 400, 300, lift: false);
        Assert.Equal(["wild()"], f.Events());
        Assert.Equal(0.9f, f.Scroll.Zoom, 4);
        Assert.False(f.Scroll._bHasScaledToMin);
    }

    public static TheoryData<float, float> Springs => new()
    {
        // Pinched to the maximum: back to the band's top.
        { 1.5f, 1.3f },
        // Within the band: no spring.
        { 1.1f, 1.1f },
    };

    [Theory, MemberData(nameof(Springs))]
    public void ThePinchedZoomSpringsIntoItsBand(float pinched, float rest)
    {
        using var f = Entered();
        Pinch(f, 200, 200 * pinched);
        f.Seconds(1f);
        Assert.Equal(rest, f.Scroll.Zoom, 3);
        Assert.False(f.Scroll._bHasScaledToMin);
    }

    [Fact]
    public void ASecondFingerDuringTheSpringStopsItWhereItIs()
    {
        using var f = Entered();
        Pinch(f, 400, 300);
        f.Frames(3);
        var zoom = f.Scroll.Zoom;
        // Strictly between the released 0.75 and the resting 0.9, so the equality below shows a
        // spring stopped midway and not one that had already finished.
        Assert.InRange(zoom, 0.76f, 0.89f);
        f.World.Input.BeginTouch(0, Centre);
        f.World.Input.BeginTouch(1, Centre + new Vector2(100, 0));
        f.Frames(10);
        Assert.Equal(zoom, f.Scroll.Zoom);
        Assert.Equal(0, f.Scroll._autoScaleAccSpd);
    }

    [Fact]
    public void APinchStepFromFingersLessThanAPixelApartIsIgnored()
    {
        using var f = Entered();
        // As a plain ratio this step would multiply the zoom by 200 / 0.5 = 400.
        Pinch(f, 0.5f, 200, lift: false);
        Assert.Equal(1f, f.Scroll.Zoom);
        Assert.False(float.IsNaN(f.Content.AnchoredPosition.X));
    }

    /// <summary>
    /// Position set, then position expected. At zoom 1, x may run from 360 - 4096 = -3736 to -360
    /// and y from 640 to 2048 - 640 = 1408. The first two rows overshoot opposite limits on both
    /// axes; the third lies inside and stays.
    /// </summary>
    public static TheoryData<float, float, float, float> Bounds => new()
    {
        { -200, 500, -360, 640 },
        { -4000, 2000, 360 - 4096, 2048 - 640 },
        { -1000, 800, -1000, 800 },
    };

    [Theory, MemberData(nameof(Bounds))]
    public void TheMapsEdgesStopAtTheScreensEdges(float x, float y, float bx, float by)
    {
        using var f = Entered();
        f.Content.AnchoredPosition = new Vector2(x, y);
        // True for the row inside the bounds as well, so the result does not tell whether the map
        // was moved.
        Assert.True(f.Scroll.CheckOutOfBoundary());
        Assert.Equal(new Vector2(bx, by), f.Content.AnchoredPosition);
        f.Scroll.bCheckOut = false;
        f.Content.AnchoredPosition = new Vector2(x, y);
        f.Scroll.CheckOutOfBoundary();
        Assert.Equal(new Vector2(x, y), f.Content.AnchoredPosition);
    }

    [Fact]
    public void AMoveWithoutTimeZoomsAroundTheScreenPointAndTheMapPointLandsThere()
    {
        using var f = Entered();
        var target = new Vector2(2100, -1000);
        f.Scroll.MoveTileToScreenPoint(Centre, target, 0, 1.2f);
        Assert.Equal(1.2f, f.Scroll.Zoom, 5);
        var under = f.Scroll.ConvertScreenToTilePoint(Centre);
        Assert.Equal(target.X, under.X, 1);
        Assert.Equal(target.Y, under.Y, 1);
        var screen = f.Scroll.ConvertTileToScreenPoint(target);
        Assert.Equal(Centre.X, screen.X, 1);
        Assert.Equal(Centre.Y, screen.Y, 1);
    }

    [Fact]
    public void AnAnimatedMoveEndsExactlyOnItsDestinationAndZoom()
    {
        using var f = Entered();
        var target = new Vector2(2300, -900);
        f.Scroll.MoveTileToScreenPoint(Centre, target, 0.5f, 1.25f);
        f.Frames(5);
        // Five frames in, the zoom must lie between start and goal, which rules out a jump; the
        // half second that follows covers the rest of the move.
        Assert.InRange(f.Scroll.Zoom, 1.01f, 1.24f);
        f.Seconds(0.5f);
        Assert.Equal(0, f.Scroll._moveDeltaTime);
        Assert.Equal(1.25f, f.Scroll.Zoom);
        var under = f.Scroll.ConvertScreenToTilePoint(Centre);
        Assert.Equal(target.X, under.X, 1);
        Assert.Equal(target.Y, under.Y, 1);
    }

    [Fact]
    public void TheCityEffectShowsOnlyCloseToZoomOne()
    {
        using var f = Entered();
        var effect = new GameObject(f.World, "panel_cityeffect", rect: true);
        var child = new GameObject(f.World, "close", rect: true, parent: effect.Transform);
        var behaviour = effect.AddComponent<LuaBehaviour>();
        AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)!.AddPanelToStack(behaviour);
        // The limit lies between 1.03 and 1.06. What is switched, and what CityEffect refers to,
        // is the panel's child and not the panel.
        f.Scroll.HandleScale(1.03f, Centre);
        Assert.True(child.ActiveSelf);
        f.Scroll.HandleScale(1.06f, Centre);
        Assert.False(child.ActiveSelf);
        Assert.Same(child, f.Scroll.CityEffect);
    }
}
