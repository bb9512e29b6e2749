/*
 * Plays pointer input and direct handler calls against an entered city and compares the script
 * events, the touch state and the camera with what is expected. Entered prepares two drawn
 * buildings and clears the events; Drag and Tap then feed the pointer frame by frame. Taps on
 * buildings share a minimum interval, so tests that tap twice wait half a second in between, or an
 * empty event list could come from the interval instead of the rule under test.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>Taps and drags on the city: the tap classifier's rays and states, the tap handlers and the camera moves.</summary>
public sealed class CityTouchTests
{
    private static readonly Vector2 Centre = new(360, 640);

    /// <summary>A city with building 1 at the screen centre and a few tagged things around it, entered, the cover's block off.</summary>
    private static CityFixture Entered(Action<CityMap>? more = null)
    {
        // Slot positions count from the map's centre, which is (2048, -1024) in the tile
        // coordinates of the scroll view; slot 2 is therefore at (2348, -724). The extra objects
        // are added while the map is made, before the city is entered.
        var f = new CityFixture(m =>
        {
            m.Slot(1, new(0, 0));
            m.Slot(2, new(300, 300));
            more?.Invoke(m);
        });
        f.City.SetBuildHash(CityFixture.Table(CityFixture.Building(1, 1, 10, 1), CityFixture.Building(2, 2, 5, 1)));
        f.EnterFirstTime();
        f.City.RefreshBuild();
        // Pictures and boards appear over several frames. Waiting for both keeps late board events
        // out of the test and gives the bounce its shown picture.
        f.Until(() => f.City.GetRoot(1)!.DataList[0].BuildPic!.GameObject.ActiveSelf && f.City.GetRoot(2)!.DataList[0].BuildPic!.GameObject.ActiveSelf);
        f.Until(() => f.Events().Count(e => e.StartsWith("board(", StringComparison.Ordinal)) == 2);
        f.Game.SetGameCoverEnable(false);
        f.Frames(2);
        f.ClearEvents();
        return f;
    }

    /// <summary>Presses at <paramref name="at"/>, moves by <paramref name="by"/> in four steps, releases.</summary>
    private static void Drag(CityFixture f, Vector2 at, Vector2 by)
    {
        // Press, each quarter of the way and release get a frame of their own, so the classifier
        // sees them one by one. With a zero distance this is a tap.
        var input = f.World.Input;
        input.PressPointer(at);
        f.Frame();
        for (var i = 1; i <= 4; i++)
        {
            input.MovePointer(at + by * i / 4);
            f.Frame();
        }
        input.ReleasePointer(at + by);
        f.Frame();
    }

    private static void Tap(CityFixture f, Vector2 at) => Drag(f, at, Vector2.Zero);

    [Fact]
    public void AShortDragStillTapsTheBuildingWhileTheMapFollowsTheFingerAndALongerOneOnlyDrags()
    {
        using var f = Entered();
        var start = f.Content.AnchoredPosition;
        // The limit lies between 0.09 and 0.1 of the screen width: 64.8 pixels still tap, 72 do
        // not. The first drag shifts the map, so the second has to look up where building 1 now
        // is.
        Drag(f, Centre, new Vector2(0.09f * 720, 0));
        Assert.Equal(["ClickBuild 1", "effects(1)"], f.Events());
        Assert.True(f.Content.AnchoredPosition.X - start.X > 40);
        Assert.Equal(InputType.Input_Up, f.Touch.CurInput);

        f.ClearEvents();
        f.Seconds(0.5f);
        Drag(f, f.Scroll.ConvertTileToScreenPoint(new Vector2(2048, -1024)), new Vector2(0.1f * 720, 0));
        Assert.Empty(f.Events());
    }

    [Fact]
    public void APressOnAPanelSwallowsTheTapOfTheCityBehindIt()
    {
        using var f = Entered();
        var panel = new GameObject(f.World, "panel", rect: true, parent: f.Game.WindowRoot) { Layer = LayerMask.UI };
        var box = panel.AddComponent<BoxCollider>();
        box.Size = new Vector3(300, 300, 1);
        box.Center = new Vector3(0, 0, 1);
        Tap(f, Centre);
        Assert.Empty(f.Events());
        Assert.Equal(ClickType.Click_None, f.Touch.nResult);
        f.World.Destroy(panel);
        f.Frame();
        // The same tap now reaches the building, which shows that the panel alone had held it
        // back.
        Tap(f, Centre);
        Assert.Equal(["ClickBuild 1", "effects(1)"], f.Events());
    }

    [Fact]
    public void StepsWithinOneFrameCountInTheirOrderAndAtTheirOwnPositions()
    {
        using var f = Entered();
        var other = f.Scroll.ConvertTileToScreenPoint(new Vector2(2048 + 300, -1024 + 300));
        var input = f.World.Input;

        // Pressed on building 1, dragged to building 2 and released there between two frames: a drag, no tap.
        input.PressPointer(Centre);
        input.MovePointer(other);
        input.ReleasePointer(other);
        f.Frame();
        Assert.Empty(f.Events());
        Assert.Equal(InputType.Input_Up, f.Touch.CurInput);

        // A tap on building 1 and a new press on building 2 between two frames: the tap counts, the press is held.
        f.Seconds(0.5f);
        input.PressPointer(Centre);
        input.ReleasePointer(Centre);
        input.PressPointer(other);
        f.Frame();
        Assert.Equal(["ClickBuild 1", "effects(1)"], f.Events());
        Assert.Equal(InputType.Input_Down, f.Touch.CurInput);
    }

    [Fact]
    public void WhileTheWorldMapIsTheViewTheCityTakesNoTapsAndAfterwardsItDoesAgain()
    {
        using var f = Entered();
        f.Game.nState = 1;
        Tap(f, Centre);
        Assert.Empty(f.Events());
        // Not even the press is recorded while the other view is shown.
        Assert.Equal(InputType.Input_None, f.Touch.CurInput);
        f.Game.nState = 0;
        Tap(f, Centre);
        Assert.Equal(["ClickBuild 1", "effects(1)"], f.Events());
    }

    /// <summary>
    /// Tag, layer, object name and the event expected, where an empty string means none. A harvest
    /// icon passes its name on as a number, 17 for "17" and 0 for "icon". Tags are matched by case:
    /// "build" does not reach the handler of "Build".
    /// </summary>
    public static TheoryData<string, string, string, string> Tags => new()
    {
        { "soilder", "City", "barracks", "barrack()" },
        { "box", "BuildUI", "chest", "box()" },
        { "HarvestIcon", "BuildUI", "17", "harvest(17)" },
        { "HarvestIcon", "BuildUI", "icon", "harvest(0)" },
        { "Town", "Map", "town", "buildinfo.Disable()" },
        { "City", "City", "ground", "buildinfo.Disable()" },
        { "Government", "Build", "hall", "" },
        { "build", "Build", "lowercase", "" },
    };

    [Theory, MemberData(nameof(Tags))]
    public void ATapReachesTheHandlerOfTheTagItHit(string tag, string layer, string name, string heard)
    {
        // The collider spans -300 to -200 across and that of slot 1 spans -100 to 100, so the tap
        // cannot hit the building instead.
        using var f = Entered(m => m.Tapped(name, tag, layer, new Vector2(-250, 0)));
        Tap(f, f.Scroll.ConvertTileToScreenPoint(new Vector2(2048 - 250, -1024)));
        Assert.Equal(heard.Length == 0 ? [] : [heard], f.Events());
    }

    [Fact]
    public void BuildingTapsCloserThanFourTenthsOfASecondCountOnceAndTheBounceSurvivesTheSecondTween()
    {
        using var f = Entered();
        var one = f.City.GetRoot(1)!.GameObject;
        var two = f.City.GetRoot(2)!.GameObject;
        f.City.BuildCallBack(one);
        f.Seconds(0.05f);
        Assert.True(one.Transform.LocalScale.X > 1f);
        // Now 0.3 s after the first tap. The interval is shared by all buildings, so the tap on
        // the other one is dropped without event or bounce; 0.1 s later it counts.
        f.Seconds(0.25f);
        f.City.BuildCallBack(two);
        Assert.Equal(["ClickBuild 1", "effects(1)"], f.Events());
        Assert.Equal(Vector3.One, two.Transform.LocalScale);
        f.Seconds(0.1f);
        f.City.BuildCallBack(two);
        Assert.Equal(["ClickBuild 1", "effects(1)", "ClickBuild 2", "effects(2)"], f.Events());
        f.Seconds(0.6f);
        Assert.Equal(Vector3.One, one.Transform.LocalScale);
        Assert.Equal(Vector3.One, two.Transform.LocalScale);

        // No bounce without a shown "Image0"; the scripts still hear of the tap.
        two.Transform.Find("Image0")!.GameObject.SetActive(false);
        f.Seconds(0.5f);
        f.City.BuildCallBack(two);
        f.Frames(2);
        Assert.Equal(Vector3.One, two.Transform.LocalScale);
        Assert.EndsWith("effects(2)", string.Join(" ", f.Events()), StringComparison.Ordinal);
    }

    [Fact]
    public void ATutorialTapWithinTheIntervalIsIgnoredButItsNextStepStillComes()
    {
        using var f = Entered();
        var one = f.City.GetRoot(1)!.GameObject;
        f.City.BuildCallBack(one);
        // Comes right after a tap and so falls within the interval. The tutorial's step runs on
        // its own delay: it is still absent after 0.5 s and has come by 1.1 s.
        f.City.GuideToClickBuild(one, 0);
        f.Seconds(0.5f);
        Assert.Equal(["ClickBuild 1", "effects(1)"], f.Events());
        f.Seconds(0.6f);
        Assert.Equal(["ClickBuild 1", "effects(1)", "ActGuide()"], f.Events());
    }

    [Fact]
    public void TheRepairTapSendsItsTargetAndTheLastTargetOnceTheMarkerIsEmpty()
    {
        using var f = Entered(m => m.Rect("305", m.Repair));
        // The target is the name of the marker's child. This first call has to run while the child
        // exists, since the second, with the marker empty, repeats the remembered name.
        f.City.clickrepair();
        var marker = f.City.CityTrans!.Find("panel_cityeffect/open/repair")!;
        f.World.DestroyImmediate(marker.GetChild(0).GameObject);
        f.City.clickrepair();
        Assert.Equal(["repair 305 true", "repair 305 true"], f.Events());
    }

    [Fact]
    public void BuildingTapsAreOffDuringTheCityAttack()
    {
        using var f = Entered();
        f.Touch.bCityAnima = true;
        Tap(f, Centre);
        Assert.Empty(f.Events());
    }

    [Fact]
    public void MovingToAMissingSlotMovesNothingAndToAKnownOneZoomsToOneAndGlides()
    {
        using var f = Entered();
        var before = f.Content.AnchoredPosition;
        Assert.False(f.City.MoveToBuild(9, 0));
        f.Frames(3);
        Assert.Equal(before, f.Content.AnchoredPosition);

        // Starts away from 1 so that the reset shows. No frame runs before the zoom is read: it
        // changes at once, while the position takes about a second.
        f.Scroll.HandleScale(1.4f, Centre);
        Assert.True(f.City.MoveToBuild(2, 0));
        Assert.Equal(1f, f.Scroll.Zoom, 5);
        f.Seconds(1.05f);
        var under = f.Scroll.ConvertScreenToTilePoint(Centre);
        Assert.Equal(2048 + 300, under.X, 1);
        Assert.Equal(-1024 + 300, under.Y, 1);
    }

    [Fact]
    public void ACloseUpZoomsInPastTheBoundsAndResumingGlidesBackToTheFormerZoom()
    {
        using var f = Entered();
        f.Scroll.HandleScale(0.8f, Centre);
        var two = f.City.GetRoot(2)!.GameObject;
        f.City.MapAutoMove(two);
        // The zoom before the close-up is remembered here, and ResumeScale returns to it. The
        // bounds check is off only for the close-up and is on again as soon as resuming begins,
        // before the glide ends.
        Assert.Equal(0.8f, f.City.fStartScale, 5);
        Assert.False(f.Scroll.bCheckOut);
        f.Seconds(0.35f);
        Assert.Equal(1.2f, f.Scroll.Zoom, 5);
        // The building ends under the offset point (0.28, 0.7) of the screen.
        var at = f.Scroll.ConvertTileToScreenPoint(new Vector2(2048 + 300, -1024 + 300));
        Assert.Equal(0.28f * 720, at.X, 0);
        Assert.Equal(0.7f * 1280, at.Y, 0);

        f.City.ResumeScale(two);
        Assert.True(f.Scroll.bCheckOut);
        f.Frames(3);
        Assert.InRange(f.Scroll.Zoom, 0.81f, 1.19f);
        f.Seconds(0.35f);
        Assert.Equal(0.8f, f.Scroll.Zoom, 5);
        // Centred as far as the bounds allow: across, fully; upwards the map's top edge stops at the screen's.
        var centred = f.Scroll.ConvertTileToScreenPoint(new Vector2(2048 + 300, -1024 + 300));
        Assert.Equal(Centre.X, centred.X, 0);
        Assert.Equal(640f, f.Content.AnchoredPosition.Y, 3);
        // Centring would need a content y of 724 × 0.8 = 579.2, below the limit of 640. The
        // building therefore ends 60.8 pixels above the screen's centre, at 700.8.
        Assert.Equal(Centre.Y + 640 - 724 * 0.8f, centred.Y, 1);
    }
}
