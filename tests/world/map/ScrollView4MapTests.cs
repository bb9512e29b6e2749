/*
 * Exercises pinch zoom, bounds, timed moves, double taps and coordinate conversion of
 * ScrollView4Map. The constructor builds a fresh world and scene for each test, runs one frame and
 * puts the content mid-map. Gesture tests set the input, call Frame so that the view handles it,
 * and then read the scale or the remaining move time. Frames last 1/30 s on the manual clock,
 * which makes timed results predictable.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace WorldMap.Tests;

/// <summary>The map's scroll view on the sample's camera and content, driven by touches and clicks through the input model.</summary>
public sealed class ScrollView4MapTests
{
    private readonly World world = new(new ManualClock(1.0 / 30.0));
    private readonly MapScene scene;

    public ScrollView4MapTests()
    {
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        scene = new MapScene(world);
        // The content is placed after this frame, so nothing the frame does to its position can
        // undo that.
        Frame();
        // The middle of the map, far from every bound.
        scene.Content.AnchoredPosition = new Vector2(-30000, 16000);
    }

    private ScrollView4Map View => scene.View;

    private void Frame(int n = 1) => world.RunFrames(n);

    private static readonly Vector2 Centre = new(360, 640);

    [Fact]
    public void APinchZoomsAboutItsMidpointWithinTheLimits()
    {
        var mid = new Vector2(300, 700);
        var under = View.ConvertScreenToTilePoint(mid);
        world.Input.BeginTouch(1, mid - new Vector2(100, 0));
        world.Input.BeginTouch(2, mid + new Vector2(100, 0));
        Frame();
        Assert.Equal(1f, View.getScale());
        world.Input.MoveTouch(1, mid - new Vector2(150, 0));
        world.Input.MoveTouch(2, mid + new Vector2(150, 0));
        Frame();
        // 300 / 200 asks for 1.5; the limit is 1.3.
        Assert.Equal(1.3f, View.getScale());
        Assert.Equal(1.3f, scene.Content.LocalScale.Y);
        // The map point read before the pinch must still lie under the midpoint, though the scale
        // has changed.
        Assert.True(Vector2.Distance(under, View.ConvertScreenToTilePoint(mid)) < 0.05f);

        world.Input.MoveTouch(1, mid - new Vector2(30, 0));
        world.Input.MoveTouch(2, mid + new Vector2(30, 0));
        Frame();
        // 60 / 200 is 0.3, and 60 / 300 of the present 1.3 is 0.26; either way the lower limit 0.4
        // applies.
        Assert.Equal(0.4f, View.getScale());
    }

    [Fact]
    public void TheFirstFrameWithTwoFingersOnlyStartsAPinchEvenWhenBothAreMoving()
    {
        world.Input.BeginTouch(1, new Vector2(100, 600));
        world.Input.BeginTouch(2, new Vector2(300, 600));
        world.Input.BeginTouch(3, new Vector2(500, 600));
        Frame();
        world.Input.EndTouch(3, new Vector2(500, 600));
        // The lifted finger has to count in this frame still: with two fingers left here, the
        // pinch would start now and the next frame would zoom.
        Frame();
        // Two fingers again, both moving in this very frame: no zoom yet.
        world.Input.MoveTouch(1, new Vector2(50, 600));
        world.Input.MoveTouch(2, new Vector2(350, 600));
        Frame();
        Assert.Equal(1f, View.getScale());
        world.Input.MoveTouch(1, new Vector2(0, 600));
        world.Input.MoveTouch(2, new Vector2(400, 600));
        Frame();
        // 400 / 300 is about 1.33, cut to 1.3.
        Assert.Equal(1.3f, View.getScale());
    }

    /// <summary>
    /// Start and expected position. The limits lie half a screen, 360 by 640, inside content of
    /// 8000 by 8000: x stays within −7640 to −360 and y within 640 to 7360.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Bounds => new()
    {
        { new(-100, 300), new(-360, 640) },
        { new(-9000, 9000), new(-7640, 7360) },
        { new(-4000, 4000), new(-4000, 4000) },
    };

    [Theory, MemberData(nameof(Bounds))]
    public void TheViewStaysInsideTheContent(Vector2 from, Vector2 to)
    {
        scene.Content.SizeDelta = new Vector2(8000, 8000);
        scene.Content.AnchoredPosition = from;
        // True is expected for the third case too, where nothing moves, so the result does not
        // tell whether a correction was made.
        Assert.True(View.CheckOutOfBoundary());
        Assert.Equal(to, scene.Content.AnchoredPosition);
    }

    [Fact]
    public void AMoveBringsAMapPointUnderAScreenPointAtOnceOrOverTime()
    {
        var target = new Vector2(32832, -16448);
        // With duration 0 the move is complete inside the call; no frame runs before the check.
        View.MoveTileToScreenPoint(Centre, target, 0, 0);
        Assert.True(Vector2.Distance(target, View.ConvertScreenToTilePoint(Centre)) < 0.05f);

        // Over half a second with a zoom to 0.7 on the way.
        var other = target + new Vector2(2000, -1000);
        View.MoveTileToScreenPoint(Centre, other, 0.5f, 0.7f);
        Assert.Equal(0.5f, View._moveDeltaTime);
        // Half a second is 15 frames: after 5 the move is under way, after 25 it is over and the
        // remaining time is back at 0.
        Frame(5);
        var halfway = View.ConvertScreenToTilePoint(Centre);
        Assert.True(Vector2.Distance(halfway, other) > 100 && View.getScale() < 1 && View.getScale() > 0.7f);
        Frame(20);
        Assert.Equal(0, View._moveDeltaTime);
        Assert.True(Vector2.Distance(other, View.ConvertScreenToTilePoint(Centre)) < 0.05f);
        Assert.InRange(View.getScale(), 0.69f, 0.71f);

        // A negative duration stops the inertia and never moves.
        View.Velocity = new Vector2(100, 0);
        var before = scene.Content.AnchoredPosition;
        View.MoveTileToScreenPoint(Centre, target, -0.3f, 0.7f);
        Frame(10);
        Assert.Equal(Vector2.Zero, View.Velocity);
        Assert.Equal(before, scene.Content.AnchoredPosition);
    }

    private void Click(Vector2 at)
    {
        world.Input.PressPointer(at);
        Frame();
        world.Input.ReleasePointer(at);
        Frame();
    }

    [Theory]
    [InlineData(0.5f, 30f, 0.2f)]
    [InlineData(0.65f, 30f, 0f)]
    [InlineData(0.5f, 60f, 0f)]
    public void ADoubleTapInTheMinimapsRangeZoomsBackInAboutTheTap(float zoom, float apart, float move)
    {
        scene.Content.LocalScale = new Vector3(zoom, zoom, 1);
        var tap = new Vector2(200, 500);
        Click(tap);
        Frame(5);
        world.Input.PressPointer(tap + new Vector2(apart, 0));
        Frame();
        // The frame that starts the move also counts it down once, so 0.2 s reads as about 0.167;
        // adding 1/30 restores it.
        Assert.Equal(move, View._moveDeltaTime + (move > 0 ? 1f / 30 : 0), 3);
        if (move > 0) Assert.Equal(0.7f, View._moveScale);
    }

    [Fact]
    public void ADragBetweenTwoTapsMakesTheSecondAFirstTap()
    {
        scene.Content.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var tap = new Vector2(200, 500);
        Click(tap);
        // Zoom 0.5 and an unchanged place would otherwise make the next press a double tap; the
        // drag must make the view forget the first one.
        View.OnBeginDrag(new PointerEventData());
        View.OnEndDrag(new PointerEventData());
        world.Input.PressPointer(tap);
        Frame();
        Assert.Equal(0, View._moveDeltaTime);
    }

    /// <summary>
    /// Tile (c, r) has its centre at y = 128 − 32r, with x = 64 + 128c in even rows and 128c in odd
    /// ones; a point is inside if |dx| / 64 + |dy| / 32 is below 1. (200, 90) is 8 and 26 away from
    /// (192, 64): 0.125 + 0.8125 is about 0.94, so it is in (1, 2).
    /// </summary>
    public static TheoryData<Vector2, Vector2> Staggered => new()
    {
        // A map 4 rows high of 128 × 64 tiles.
        { new(64, 128), new(0, 0) },       // the centre of (0, 0)
        { new(128, 96), new(1, 1) },       // the centre of the shifted (1, 1): xr = 0, an infinite slope upward
        { new(192, 90), new(1, 2) },       // left half, below the edge: with a whole-number slope this would be (1, 1)
        { new(200, 90), new(1, 2) },       // right half, inside
        { new(250, 90), new(2, 1) },       // right half, above the edge
        { new(128, 64), new(1, 2) },       // a corner: xr = 0 and dy = 0 satisfy neither test
        { new(-10, 128), new(-1, 0) },     // left of the map, remainders keep the dividend's sign
    };

    [Theory, MemberData(nameof(Staggered))]
    public void StaggeredCoordinatesFindTheDiamondUnderAPoint(Vector2 p, Vector2 tile) =>
        Assert.Equal(tile, ScrollView4Map.StaggeredCoordForPosition(new Size(8, 4), new Size(128, 64), p));

    [Fact]
    public void WithoutTheTileMapATileCoordinateIsMinusOneWithAWarning()
    {
        // −1 marks the failure because (0, 0) is a real tile.
        Assert.Equal(new Vector2(-1, -1), View.ConvertScreenToTileCoord(Centre));
        Assert.True(world.Console.Contains("ScrollView4Map ConvertScreenToTileCoord Error: _map is null."));
    }

    [Fact]
    public void WithoutACameraConversionsGiveZeroWithTheirWarningsAndMovesDoNothing()
    {
        var bare = new World(new ManualClock());
        bare.Console.EchoToStandardError = false;
        AppFacade.Begin(bare);
        var s = new MapScene(bare, withCamera: false);
        bare.Step();
        Assert.Null(s.View._camera);
        Assert.Equal(Vector2.Zero, s.View.ConvertScreenToTilePoint(Centre));
        Assert.Equal(Vector2.Zero, s.View.ConvertTileToScreenPoint(Vector2.One));
        Assert.True(bare.Console.Contains("ScrollView4Map ConvertScreenToTilePoint Error: _camera is null."));
        Assert.True(bare.Console.Contains("ScrollView4Map ConvertTileToScreenPoint Error: _camera is null."));
        var at = s.Content.AnchoredPosition;
        s.View.MoveTileToScreenPoint(Centre, new Vector2(5000, -5000), 0, 0);
        Assert.Equal(at, s.Content.AnchoredPosition);
        // Begin(bare) made the other world current, so the one from the field is put back.
        AppFacade.Begin(world);
    }
}
