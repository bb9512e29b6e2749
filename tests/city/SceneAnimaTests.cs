/*
 * Checks how the city's groups of animated figures are started, paused, turned and reused under
 * their owner, AllAnimaCtr. A test's callback places groups on a CityMap and sets their fields;
 * entering the city collects them in the owner's AnimaList and starts them one after another. The
 * test then changes a position, nDir or a building's status, runs frames, and reads Animator
 * states, rotations and active flags. Construction groups instead join and leave that list through
 * AddBuildAnima or the building refresh.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>The city's scene animations: who is paused off screen, the staggered start, the formations, mirrored directions and the builders.</summary>
public sealed class SceneAnimaTests
{
    private static string? StateOf(Animator a) => a.CurrentState?.FullName;

    /// <summary>A city entered once, with the groups made by <paramref name="map"/>, after the groups have started.</summary>
    private static CityFixture Shown(Action<CityMap> map)
    {
        // The callback runs before the city is entered, so SortList, nDir and the like are set
        // when the groups start. The 1.5 seconds cover about fifteen staggered starts; a map with
        // more groups needs a longer wait.
        var f = new CityFixture(map);
        f.EnterFirstTime();
        f.Seconds(1.5f);
        return f;
    }

    /// <summary>
    /// Offsets from the camera centre on both sides of each edge. The two axes treat their limit
    /// differently: 399 is visible and 400 is not, while 680 is still visible and 681 is not.
    /// </summary>
    public static TheoryData<float, float, bool> Visibility => new()
    {
        { 399, 0, true }, { 400, 0, false }, { -399, 0, true }, { -400, 0, false },
        { 0, 680, true }, { 0, 681, false }, { 0, -680, true }, { 0, -681, false },
    };

    [Theory, MemberData(nameof(Visibility))]
    public void GroupsOutsideTheCameraRectangleArePausedWithinAFifthOfASecondAndResumedWhenTheyComeBack(float dx, float dy, bool visible)
    {
        SimpeAnima group = null!;
        using var f = Shown(m => group = m.Group<SimpeAnima>("idler", Vector2.Zero));
        var camera = f.Gui.Transform.Find("Canvas/GuiCamera")!.Position;
        Assert.False(group.IsPause());
        group.Transform.Position = new Vector3(camera.X + dx, camera.Y + dy, group.Transform.Position.Z);
        f.Seconds(0.21f);
        Assert.Equal(!visible, group.IsPause());
        Assert.Equal(visible, group.AnimaArray![0].GameObject.ActiveSelf);
        group.Transform.Position = new Vector3(camera.X, camera.Y, group.Transform.Position.Z);
        f.Seconds(0.21f);
        Assert.False(group.IsPause());
        Assert.True(group.AnimaArray![0].Enabled);
    }

    [Fact]
    public void NothingIsPausedOrResumedWhileTheMapMoves()
    {
        SimpeAnima group = null!;
        using var f = Shown(m => group = m.Group<SimpeAnima>("idler", Vector2.Zero));
        f.City.AnimaScr!.SetMapMove(true);
        group.Transform.Position += new Vector3(2000, 0, 0);
        // Half a second spans at least two checks and 2000 units is far past the 400 limit, so
        // only the map-move flag keeps the group running. The next check after the flag clears
        // uses the current position and pauses it.
        f.Seconds(0.5f);
        Assert.False(group.IsPause());
        f.City.AnimaScr.SetMapMove(false);
        f.Seconds(0.21f);
        Assert.True(group.IsPause());
    }

    [Fact]
    public void GroupsStartATenthOfASecondApartAndTheCheckIsNotStartedTwice()
    {
        var groups = new List<SimpeAnima>();
        using var f = new CityFixture(m => { for (var i = 0; i < 5; i++) groups.Add(m.Group<SimpeAnima>("g" + i, new Vector2(i * 10, 0))); });
        f.EnterFirstTime();
        f.City.StopAllAnima();
        Assert.All(groups, g => Assert.False(g.GameObject.ActiveSelf));
        var started = new float[5];
        var t0 = f.World.Time.Time;
        f.City.StartAllAnima();
        for (var frame = 0; frame < 30; frame++)
        {
            // Zero marks a group not yet seen, so a tiny amount is added to tell a start at time 0
            // from that; rounding to one decimal removes it again. The thirty frames must span
            // more than 0.4 second, or the last group would stay at zero.
            for (var i = 0; i < 5; i++)
                if (started[i] == 0 && groups[i].GameObject.ActiveSelf) started[i] = f.World.Time.Time - t0 + 1e-6f;
            f.Frame();
        }
        Assert.Equal([0, 0.1f, 0.2f, 0.3f, 0.4f], started.Select(s => MathF.Round(s, 1)));
        Assert.True(f.City.AnimaScr!.IsInvoking(AllAnimaCtr.CheckName));
    }

    [Fact]
    public void AFormationIsLaidOutRowByRowAndReformedFromItsPoolWhenItsDirectionChanges()
    {
        FormationAnima block = null!;
        using var f = Shown(m =>
        {
            block = m.Group<FormationAnima>("block", new Vector2(0, -200));
            block.SortList = [3, 2];
            block.nDir = 4;
        });
        // SortList holds the figures per row: 3 and 2 give five places. Within a row the centre
        // comes first, then 20 to the left, then 20 to the right; the second row lies 30 further
        // along y and stops after its left place.
        Assert.Equal([new(0, 0, 0), new(-20, 0, 0), new(20, 0, 0), new(0, 30, 0), new(-20, 30, 0)], block.PosList);
        Assert.Equal(5, block.ObjList.Count);
        Assert.All(block.AnimaArray!, a => Assert.Equal("Base Layer.IdleDown", StateOf(a)));

        // Code 7 is 5 above 2, so the figures play the left state of code 2 and are turned 180
        // degrees about Y to face right. The count of five shows that the old figures were not
        // left beside new ones.
        block.nDir = 7;
        f.Frame();
        Assert.Equal(5, block.ObjList.Count);
        Assert.All(block.AnimaArray!, a => Assert.Equal("Base Layer.IdleLeft", StateOf(a)));
        Assert.All(block.AnimaArray!, a => Assert.Equal(180, a.Transform.LocalEulerAngles.Y, 3));

        // A code that names no direction keeps the block as it is.
        block.nDir = 12;
        f.Frame();
        Assert.Equal(7, block.nOrignalDir);

        f.City.ExitCity();
        f.City.StartAllAnima();
        f.Seconds(0.5f);
        Assert.Equal(5, block.ObjList.Count);
    }

    [Fact]
    public void MirroredDirectionsTurnTheFiguresAndPlayTheStateOfTheCodeFiveBelow()
    {
        CommonAnima idler = null!;
        FarmerAnima workers = null!;
        using var f = Shown(m =>
        {
            idler = m.Group<CommonAnima>("idler", new Vector2(100, 0));
            idler.nDir = 6;
            // Home to the left of the centre: the walk home from the centre is code 7, right... mirrored.
            var home = m.Rect("home", m.Map);
            home.Transform.LocalPosition = new Vector3(-100, 100, 0);
            var centre = m.Rect("centre", m.Map);
            centre.Transform.LocalPosition = new Vector3(200, 100, 0);
            workers = m.Group<FarmerAnima>("workers", new Vector2(0, 100), figures: 2);
            workers.MeTrans = home.Transform;
            workers.CenterTrans = centre.Transform;
        });
        Assert.Equal("Base Layer.IdleLeftUp", StateOf(idler.AnimaArray![0]));
        Assert.Equal(180, idler.AnimaArray[0].Transform.LocalEulerAngles.Y, 3);

        // Home at x -100 lies 300 to the left of the centre at x 200 and at the same height, so
        // the walk home is plain left: code 2, with no mirroring.
        Assert.Equal(2, workers.nOrignalDir);
        // Going from the mirrored 6 to 3 must also undo the turn, or the figure would face the
        // wrong way. The later 10 names no direction, so code 3 stays in force.
        idler.nDir = 3;
        f.Frame();
        Assert.Equal("Base Layer.IdleLeftDown", StateOf(idler.AnimaArray[0]));
        Assert.Equal(0, idler.AnimaArray[0].Transform.LocalEulerAngles.Y, 3);
        idler.nDir = 10;
        f.Frame();
        Assert.Equal(3, idler.nCur);
    }

    private static bool Shown(GameObject? go) => go is not null && go.ActiveSelf;

    [Fact]
    public void ConstructionAnimationsComeBackAsTheSameObjectAndEachSlotHidesItsOwnMarkers()
    {
        RootData one = null!, two = null!;
        using var f = new CityFixture(m => { one = m.Slot(1, new(0, 0)); two = m.Slot(2, new(400, 0)); });
        f.City.SetBuildHash(CityFixture.Table(CityFixture.Building(1, 1, 5, 1, status: 3), CityFixture.Building(2, 2, 5, 1, status: 3)));
        f.EnterFirstTime();
        f.City.RefreshBuild();
        f.Frames(4);
        var first = f.City.BuildAnima[1];
        var builders = first.GetComponent<BuilderAnima>()!;
        Assert.Equal("Build", builders.strAnimaName);
        Assert.Equal([1, 1, 3, 3], builders.nCurAnima);
        Assert.Equal(one.Transform.Position.X, first.Transform.Position.X, 2);
        Assert.Contains(builders, f.City.AnimaScr!.AnimaList);
        Assert.True(Shown(one.Transform.Find("up")?.GameObject) && Shown(two.Transform.Find("down")?.GameObject));
        Assert.Equal(2, f.Events().Count(e => e == "sound(click_bulid)"));

        // Applied again: the same object is handed back to the scene animations.
        f.City.RefreshBuildByID(1);
        Assert.Same(first, f.City.BuildAnima[1]);
        // Reapplying must not list the group twice, although it does sound the building click a
        // third time.
        Assert.Single(f.City.AnimaScr.AnimaList, g => g == builders);
        Assert.Equal(3, f.Events().Count(e => e == "sound(click_bulid)"));

        // Standing now: slot 1's builders go (1 s later) with slot 1's markers; slot 2 keeps its own.
        f.City.SetBuildHash(CityFixture.Table(CityFixture.Building(1, 1, 5, 2, status: 1), CityFixture.Building(2, 2, 5, 1, status: 3)));
        f.City.RefreshBuildByID(1);
        Assert.Contains("closerepair()", f.Events());
        // The group is hidden and unlisted at once, but its object lives on for a second; the wait
        // of 1.1 seconds below passes that point.
        Assert.False(first.ActiveSelf);
        Assert.DoesNotContain(builders, f.City.AnimaScr.AnimaList);
        Assert.False(Shown(one.Transform.Find("up")?.GameObject));
        Assert.True(Shown(two.Transform.Find("up")?.GameObject));
        Assert.True(first.IsAlive());
        f.Seconds(1.1f);
        Assert.False(first.IsAlive());
    }

    [Fact]
    public void BuildersTakeMarchAndItsCopiesAndReuseTheCopiesOnTheNextStart()
    {
        using var f = new CityFixture(m => m.Slot(1, new(0, 0)));
        f.EnterFirstTime();
        var group = f.City.AnimaScr!.AddBuildAnima(Vector3.Zero)!;
        var builders = group.GetComponent<BuilderAnima>()!;
        var march = group.Transform.Find("March")!;
        // March itself is the first figure and three copies complete the four. The count of five
        // children is checked again after the second call, where another set of copies would make
        // it eight.
        Assert.Equal(5, group.Transform.ChildCount);
        Assert.Same(march.GetComponent<Animator>(), builders.AnimaArray![0]);
        Assert.Equal(4, builders.AnimaArray.Length);
        // The first shows at once, the others a tenth of a second apart.
        Assert.Equal([true, false, false, false], builders.AnimaArray.Select(a => a.GameObject.ActiveSelf));
        Assert.Equal(new Vector3(40, -40, 0), builders.AnimaArray[3].Transform.LocalPosition);
        f.Seconds(0.45f);
        Assert.All(builders.AnimaArray, a => Assert.True(a.GameObject.ActiveSelf));
        Assert.Equal(["Base Layer.ActLeftUp", "Base Layer.ActLeftUp", "Base Layer.ActLeftDown", "Base Layer.ActLeftDown"],
            builders.AnimaArray.Select(StateOf));

        var copies = builders.AnimaArray.ToArray();
        f.City.AnimaScr.AddBuildAnima(group, new Vector3(10, 10, 0));
        Assert.Equal(5, group.Transform.ChildCount);
        Assert.Equal(copies, builders.AnimaArray);
    }

    [Fact]
    public void TheOwnerWaitsForTheMusicManagerBeforeItPrepares()
    {
        SimpeAnima group = null!;
        using var f = new CityFixture(m => group = m.Group<SimpeAnima>("idler", Vector2.Zero));
        AppFacade.Instance.RemoveManager(ManagerName.Music);
        var owner = f.Gui.Transform.Find("Canvas/ScrollView/Viewport/Content/Map/Anima")!.GetComponent<AllAnimaCtr>()!;
        // Waking the canvas without a music manager must leave the owner unprepared: no camera
        // rectangle and an empty list. It has to catch up once the manager is there and the city
        // is entered.
        f.Gui.Transform.Find("Canvas")!.GameObject.SetActive(true);
        Assert.Null(owner.vCamerRect);
        Assert.Empty(owner.AnimaList);
        f.Add<MusicManager>(ManagerName.Music);
        f.EnterFirstTime();
        Assert.NotNull(owner.vCamerRect);
        Assert.Equal([group], owner.AnimaList);
    }

    [Fact]
    public void AWorkerGroupRestartedWalksHomeOnceAndWithoutHomeOrCentreHidesItself()
    {
        FarmerAnima workers = null!, lost = null!;
        using var f = Shown(m =>
        {
            var home = m.Rect("home", m.Map);
            home.Transform.LocalPosition = new Vector3(-100, 100, 0);
            var centre = m.Rect("centre", m.Map);
            centre.Transform.LocalPosition = new Vector3(200, 100, 0);
            workers = m.Group<FarmerAnima>("workers", new Vector2(0, 100), figures: 2);
            workers.MeTrans = home.Transform;
            workers.CenterTrans = centre.Transform;
            // MeTrans and CenterTrans stay unset here, so this group has no route and must hide
            // itself.
            lost = m.Group<FarmerAnima>("lost", new Vector2(0, 0));
        });
        Assert.False(lost.GameObject.ActiveSelf);
        f.Frame();
        // Restarting a walking group must replace its routine rather than add one, so the count is
        // equal before and after; the frame on each side lets pending starts and stops settle.
        var routines = f.World.RoutineCount;
        workers.StartAnima();
        f.Frame();
        Assert.Equal(routines, f.World.RoutineCount);
        // Both workers run home from the centre, each by one tween: a second walk would have restarted them.
        f.Seconds(7f);
        Assert.All(workers.AnimaArray!, a => Assert.Equal(Vector3.Zero, a.Transform.LocalPosition));
        Assert.True(workers.IsInvoking(nameof(FarmerAnima.RepeatAnima)));
    }
}
