using System.Numerics;
using Engine;
using Quillbase;
using static WorldMap.Tests.ViewFixture;

namespace WorldMap.Tests;

/// <summary>The map's view and taps on the built-in scene: the minimap's fade, the camera, the arrow, moves, taps and the touch handler.</summary>
public sealed class MapViewTests : IDisposable
{
    private readonly ViewFixture f = new();

    public MapViewTests()
    {
        f.Start();
        f.Enter();
        f.ClearEvents();
    }

    public void Dispose() => f.Dispose();

    private MapManager Map => f.Map;

    private void Zoom(float z)
    {
        f.Map.MoveScr!.Content!.LocalScale = new Vector3(z, z, 1);
        f.Frame();
    }

    private string[] Switches() => f.Events().Where(e => e.StartsWith("Switch")).ToArray();

    [Fact]
    public void CrossingTheMinimapsThresholdTellsTheScriptsOnceEachWay()
    {
        Zoom(0.65f);
        f.ClearEvents();
        Zoom(0.55f);
        Assert.Equal(["SwitchDominionMap", "SwitchToMiniMapUI"], Switches());
        Zoom(0.55f);
        Assert.Equal(["SwitchDominionMap", "SwitchToMiniMapUI"], Switches());
        Zoom(0.65f);
        Assert.Equal(["SwitchDominionMap", "SwitchToMiniMapUI", "SwitchToWorldUI"], Switches());

        // Exactly 0.6 is inside on the way down, and not out on the way up.
        f.ClearEvents();
        Zoom(0.6f);
        Assert.Equal(["SwitchDominionMap", "SwitchToMiniMapUI"], Switches());
        f.ClearEvents();
        Zoom(0.5f);
        Zoom(0.6f);
        Assert.Empty(Switches());
    }

    [Fact]
    public void HalfwayIntoTheMinimapRangeBothShowHalfAndTheCameraStandsHalfway()
    {
        Zoom(0.5f);
        Assert.Equal(0.5f, Map.cgMinimap!.Alpha, 4);
        Assert.Equal(0.5f, Map.cgMap!.Alpha, 4);
        var cam = Map.WorldCamera!;
        Assert.Equal(64.75f, cam.FieldOfView, 3);
        Assert.Equal(-734f, cam.Transform.LocalPosition.Y, 2);
        Assert.Equal(351.25f, cam.Transform.LocalEulerAngles.X, 2);
    }

    [Theory]
    [InlineData(0.4f, false, true)]
    [InlineData(0.5f, true, true)]
    [InlineData(0.59f, true, true)]
    [InlineData(0.6f, true, false)]
    public void TheZoomDecidesWhichRootsShow(float z, bool map, bool minimap)
    {
        Zoom(0.5f);
        Zoom(z);
        Zoom(z);
        Assert.Equal((map, minimap), (Map.MapRoot!.GameObject.ActiveSelf, Map.MiniMapRoot!.GameObject.ActiveSelf));
        Assert.Equal(minimap, Map.ReturnBtn!.ActiveSelf);
        if (minimap)
        {
            Assert.Equal(new Vector3(0.5f / z, 0.5f / z, 1), Map.miniMapHome!.LocalScale);
            Assert.True(Map.Dominion!.GameObject.ActiveSelf);
        }
    }

    public static TheoryData<Vector3, float, Vector2, string, float> Arrows => new()
    {
        // home offset from the view centre, angle, arrow position, text, picture rotation
        { new(1000, 0, 0), 180.09f, new(280, 0), "6 KM", 0 },
        { new(0, -2000, 0), 90.05f, new(0, -426), "13 KM", 0 },
        { new(-1000, 0, 0), 0f, new(-280, 0), "6 KM", 180 },
    };

    [Theory, MemberData(nameof(Arrows))]
    public void TheArrowPointsHomeFromTheScreensEdge(Vector3 offset, float angle, Vector2 at, string text, float flip)
    {
        Map.vCenterPos = new Vector3(30000, -16000, 0);
        Map.vMeWorldPos = Map.vCenterPos + offset;
        Map.RefershArow(360);
        var arrow = Map.ArowObj!;
        Assert.True(arrow.ArowTrans!.GameObject.ActiveSelf);
        Assert.True(MathF.Abs(angle - ZAngle(arrow.ArowTrans.LocalEulerAngles.Z)) < 0.01f, $"angle {arrow.ArowTrans.LocalEulerAngles.Z}");
        Assert.True(Vector2.Distance(at, new Vector2(arrow.ArowTrans.LocalPosition.X, arrow.ArowTrans.LocalPosition.Y)) < 0.01f);
        Assert.Equal(text, arrow.DistText!.Value);
        Assert.Equal(flip, arrow.PicTrans!.LocalEulerAngles.Z, 1);
        Map.vMeWorldPos = Map.vCenterPos + new Vector3(300, 0, 0);
        Map.RefershArow(360);
        Assert.False(arrow.ArowTrans.GameObject.ActiveSelf);
    }

    private static float ZAngle(float z) => z > 180.5f ? z - 360 : z;

    [Fact]
    public void GoToPosClampsOnlyFromAboveAndMarksTheTileASecondLater()
    {
        var p = Map.GoToPos(600, 2, true);
        Assert.Equal(MathScr.CacluateVectorByBuild(508, 2), p);
        Assert.Equal(MathScr.CacluateVectorByBuild(-5, 10), Map.GoToPos(-5, 10, false));
        var marker = Map.selobj!;
        Assert.True(marker.Transform.Parent!.GameObject.ActiveSelf);
        f.Seconds(0.95f);
        Assert.Equal(0f, marker.Color.A, 3);
        f.Seconds(0.1f);
        Assert.True(marker.Color.A > 0.1f);
        f.Seconds(1f);
        Assert.False(marker.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void HomeMovesWaitForAKnownHomeAndTheMinimapsMoveZoomsBackIn()
    {
        Map.nMePosX = -1;
        var at = Map.MoveScr!.Content!.AnchoredPosition;
        Map.GoHome();
        Map.GoHomeByMiniMap();
        Assert.Equal(at, Map.MoveScr.Content.AnchoredPosition);
        Map.SetMePos(260, 260);
        Map.GoHome();
        var home = MathScr.CacluateVectorByBuild(260, 260);
        Assert.True(Vector2.Distance(new Vector2(home.X, home.Y), Map.MoveScr.ConvertScreenToTilePoint(Map.vCenterScreen)) < 0.1f);
        Zoom(0.5f);
        Map.SetMePos(256, 256);
        Map.GoHomeByMiniMap();
        Assert.Equal(0.2f, Map.MoveScr._moveDeltaTime, 3);
        Assert.Equal(0.7f, Map.MoveScr._moveScale);

        // Above 0.7 the move's time is negative: the view stays where it is.
        f.Seconds(0.5f);
        Zoom(0.8f);
        at = Map.MoveScr.Content.AnchoredPosition;
        Map.GoHomeByMiniMap();
        f.Seconds(0.5f);
        Assert.Equal(at, Map.MoveScr.Content.AnchoredPosition);
        Assert.Equal(0.8f, Map.MoveScr.getScale(), 3);
    }

    /// <summary>Taps the screen point of a map-plane point through the pointer path a player's tap takes.</summary>
    private void Tap(Vector3 mapPoint)
    {
        var s = Map.MoveScr!.ConvertTileToScreenPoint(new Vector2(mapPoint.X + 10, mapPoint.Y - 5));
        f.World.Input.PressPointer(s);
        f.World.Input.ReleasePointer(s);
        f.Frame();
    }

    [Fact]
    public void ATapOnAFreeTileMarksItLogsItAndHandsItToTheScripts()
    {
        Tap(MathScr.CacluateVectorByBuild(258, 258));
        Assert.Equal(["panel_wildbuildInfo.Disable", "openWildOpPanel 258,258"], f.Events());
        Assert.True(f.World.Console.Recent().Any(l => l.Text.Contains("Click Child (") && l.Text.EndsWith(" MapXY: 258,258</color>")) || f.LogContains(" MapXY: 258,258"));
        Assert.True(Map.selobj!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(MathScr.CacluateVectorByBuild(258, 258), Map.selobj.Transform.Parent.LocalPosition);
    }

    [Fact]
    public void BlockedTilesTileZeroAndTheMinimapTakeNoTileTaps()
    {
        Map.ObstacleList.Add(258 + 258 * 512);
        Tap(MathScr.CacluateVectorByBuild(258, 258));
        Assert.Equal(["panel_wildbuildInfo.Disable"], f.Events());

        // Tile (0, 0), in the map's top-left corner, takes no tap either; its neighbour (2, 0) does.
        Map.MoveScr!.MoveTileToScreenPoint(Map.vCenterScreen, new Vector2(400, -300), 0, 0);
        f.Frame();
        f.ClearEvents();
        Tap(MathScr.CacluateVectorByBuild(0, 0));
        Assert.Equal(["panel_wildbuildInfo.Disable"], f.Events());
        f.ClearEvents();
        Tap(MathScr.CacluateVectorByBuild(2, 0));
        Assert.Equal(["panel_wildbuildInfo.Disable", "openWildOpPanel 2,0"], f.Events());

        f.ClearEvents();
        Map.isMiniMapActived = true;
        Map.MapClick();
        Assert.Empty(f.Events());
    }

    [Fact]
    public void ATapOnTheBackgroundsLastColumnWhichNoTileOwnsEndsLikeABlockedTile()
    {
        // The background is one column wider than the grid: its last column lies east of tile x 511. The diamond of
        // background tile (512, 500) centres on (65600, −16032) and would name tile (512, 250), which is no tile.
        Map.MoveScr!.MoveTileToScreenPoint(Map.vCenterScreen, new Vector2(65300, -16000), 0, 0);
        f.Frame();
        Tap(new Vector3(65590, -16027, 0));
        Assert.Equal(["panel_wildbuildInfo.Disable"], f.Events());
        Tap(new Vector3(65300, -16000, 0));
        Assert.Contains(f.Events(), e => e.StartsWith("openWildOpPanel 510,") || e.StartsWith("openWildOpPanel 509,"));
    }

    [Fact]
    public void TheTouchHandlerSendsTheGovernmentAndTheWonderToTheScripts()
    {
        foreach (var (name, _, x, y) in BuiltinScene.WorldLandmarks)
            Tap(MathScr.CacluateVectorByBuild(x, y));
        Assert.Equal(["click_goverment", "click_wonder 3,4"], f.Events());
        Assert.True(f.LogContains("Click govenment"));
    }

    [Fact]
    public void APrisonerButtonNamesItsBuildingsTileAndBadNamesDoNothing()
    {
        f.Refresh(Object(1, 258, 258, ("level", 3), ("owner", 60), ("captives", new System.Collections.Hashtable { ["list"] = new System.Collections.Hashtable { [1.0] = 1.0 } })));
        var b = f.Shown(258, 258);
        var parent = b.HeroCaptiveBg!.GameObject;
        parent.Name = "prison_" + b.nPos;
        Map.ClickCaptiveHeroBtn(parent);
        foreach (var bad in new[] { "prison", "prison_x", "prison_7" })
        {
            parent.Name = bad;
            Map.ClickCaptiveHeroBtn(parent);
        }
        var wonder = new GameObject(f.World, "Wonder_a").Transform;
        Map.WonderCallback(wonder);
        Assert.Equal(["prisoners 258,258"], f.Events());
    }

    /// <summary>A press, moves through the given points and a release, a frame each, through the pointer path.</summary>
    private void Stroke(Vector2 from, params Vector2[] through)
    {
        var input = f.World.Input;
        input.PressPointer(from);
        f.Frame();
        foreach (var p in through)
        {
            input.MovePointer(p);
            f.Frame();
        }
        input.ReleasePointer(through.Length > 0 ? through[^1] : from);
        f.Frame();
    }

    /// <summary>A panel-layer object with a touch box under the panel camera, as a panel places one; its touch child carries the tag.</summary>
    private GameObject PanelTouch(string name, string tag, string layer)
    {
        var camera = f.Gui.Transform.Find("Canvas1/GuiCamera1")!;
        var holder = new GameObject(f.World, name, rect: true, parent: camera);
        var touch = new GameObject(f.World, "Touch", rect: true, parent: holder.Transform) { Tag = tag, Layer = LayerMask.NameToLayer(layer) };
        touch.Transform.LocalPosition = new Vector3(40, -20, 0);
        var box = touch.AddComponent<BoxCollider>();
        box.Size = new Vector3(720, 1280, 1);
        box.Center = new Vector3(0, 0, 1);
        f.Frame();
        return touch;
    }

    private Vector2 OnPanel(Vector3 world)
    {
        var s = f.Gui.Transform.Find("Canvas1/GuiCamera1")!.GetComponent<Camera>()!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void TheServerMapTakesItsDragsStepByStepFromThePressAndATapOnItDoesNothing()
    {
        var touch = PanelTouch("servermap", "servermap", "servermap");
        var at = OnPanel(touch.Transform.Position);
        Stroke(at);
        Assert.Empty(f.Events());

        var far = f.World.Input.ScreenWidth * 0.05f;
        Stroke(at, at + new Vector2(far / 2, 0), at + new Vector2(far + 1, 0), at + new Vector2(far + 4, 3));
        var steps = f.Events();
        Assert.Equal(2, steps.Length);
        Assert.StartsWith("movemap ", steps[0]);
        var first = steps[0]["movemap ".Length..].Split(',').Select(float.Parse).ToArray();
        Assert.Equal(far + 1, first[0], 3);
        Assert.Equal(0, first[1], 3);
        Assert.Equal("movemap 3,3", steps[1]);
        Assert.DoesNotContain(f.Events(), e => e.StartsWith("openWildOpPanel"));
    }

    [Fact]
    public void ATapOnTheLandMapNamesTheCellUnderItThroughTheScriptsMeshAndADragMovesTheMap()
    {
        Map.SetOwnLandUV(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Map.SetEmptyLandUV(Vector2.One, Vector2.One, Vector2.One, Vector2.One, Vector2.One, Vector2.One);
        var back = new GameObject(f.World, "back").AddComponent<MeshFilter>();
        Map.CreateLandBackTriangle(back);
        f.State.Push(back);
        f.State.SetGlobal("back_mesh");
        f.Run("land_maps['landmap'] = back_mesh");
        var touch = PanelTouch("landmap", "landmap", "UI");
        var o = touch.Transform.Position;

        Stroke(OnPanel(o + new Vector3(-350, 630, 0)));
        Assert.Equal(["land cell 0 -360,0,560"], f.Events());
        f.ClearEvents();
        Stroke(OnPanel(o + new Vector3(85, -5, 0)));
        Assert.Equal(["land cell 77 40,0,-80"], f.Events());

        f.ClearEvents();
        var at = OnPanel(o);
        var far = f.World.Input.ScreenWidth * 0.05f + 2;
        Stroke(at, at + new Vector2(0, far));
        Assert.Equal(1, f.Events().Count(e => e.StartsWith("SetMapPosByFinger 0,")));
        Assert.DoesNotContain(f.Events(), e => e.StartsWith("land cell"));
    }

    [Fact]
    public void LandNamesShownOnAPressStayAfterADragThatBeganOnAWonderButGoAfterOneOnTheGround()
    {
        Map.SetIsShowland(true);
        var (_, _, wx, wy) = BuiltinScene.WorldLandmarks.Single(l => l.Tag == "Wonder");
        var view = Map.MoveScr!;
        Vector2 Screen(int x, int y)
        {
            var p = MathScr.CacluateVectorByBuild(x, y);
            return view.ConvertTileToScreenPoint(new Vector2(p.X, p.Y));
        }
        var far = new Vector2(f.World.Input.ScreenWidth * 0.05f + 4, 0);
        // The land names are hidden by moving them far to the left, not by deactivating them.
        bool LandNamesShow() => Map.LandTextObj!.Transform.LocalPosition.X > -500000;
        Assert.False(LandNamesShow());

        var wonder = Screen(wx, wy);
        Stroke(wonder, wonder + far);
        Assert.True(LandNamesShow());
        Assert.Empty(f.Events());

        var ground = Screen(256, 262);
        Stroke(ground, ground + far);
        Assert.False(LandNamesShow());
        Assert.DoesNotContain(f.Events(), e => e.StartsWith("openWildOpPanel"));
    }

    [Fact]
    public void ADragOnTheWorldIsTheScrollViewsAndNoTap()
    {
        var start = Map.MoveScr!.ConvertTileToScreenPoint(new Vector2(MathScr.CacluateVectorByBuild(258, 258).X, MathScr.CacluateVectorByBuild(258, 258).Y));
        var input = f.World.Input;
        input.PressPointer(start);
        f.Frame();
        for (var i = 1; i <= 5; i++)
        {
            input.MovePointer(start + new Vector2(20 * i, 0));
            f.Frame();
        }
        input.ReleasePointer(start + new Vector2(100, 0));
        f.Frame();
        Assert.DoesNotContain(f.Events(), e => e.StartsWith("openWildOpPanel"));
    }

    [Fact]
    public void OnTheDesktopTheWheelZoomsAboutThePointerWithinTheLimits()
    {
        var at = new Vector2(300, 700);
        var view = Map.MoveScr!;
        var under = view.ConvertScreenToTilePoint(at);
        f.World.Input.MovePointer(at);
        for (var i = 0; i < 3; i++)
        {
            f.World.Input.Scroll(new Vector2(0, -1));
            f.Frame();
        }
        Assert.Equal(0.729f, view.getScale(), 3);
        Assert.True(Vector2.Distance(under, view.ConvertScreenToTilePoint(at)) < 0.05f);
        for (var i = 0; i < 40; i++)
        {
            f.World.Input.Scroll(new Vector2(0, -1));
            f.Frame();
        }
        Assert.Equal(0.4f, view.getScale());
        Assert.False(Map.MapRoot!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnEffectPlaysAtACityNearTheLastRequestAndGoesAfterFiveSeconds()
    {
        (Map.nMoveX, Map.nMoveY) = (256, 256);
        var parent = Map.GetBuildParent()!;
        var before = parent.ChildCount;
        Map.ShowOtherCityEffect(259, 266);
        Map.ShowOtherCityEffect(260, 261);
        Assert.Equal(before + 1, parent.ChildCount);
        Map.ShowOtherCityEffect(260, 260);
        Assert.Equal(before + 2, parent.ChildCount);
        f.Seconds(5.1f);
        Assert.Equal(before, parent.ChildCount);
    }
}
