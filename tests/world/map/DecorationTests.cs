/*
 * Runs the map manager's decoration refresh by hand and checks which objects are shown, queued,
 * pooled or destroyed. Each test fills the static decoration table, sets the map centre, calls
 * ResetSceneObj to start a refresh, then calls UpdateSceneObj until m_curSceneObjCount is back at
 * 0. xUnit builds a new instance for each test, so the fixture is started and disposed around each
 * one. Two key schemes meet here: a tile is x + y * 512, an area is ax + ay * 100.
 */
using System.Numerics;
using Engine;
using Quillbase;
using static WorldMap.Tests.ViewFixture;

namespace WorldMap.Tests;

/// <summary>The map's decorations on the built-in scene: area sets, the pooled and the queued path, covering, the trim.</summary>
public sealed class DecorationTests : IDisposable
{
    private readonly ViewFixture f = new();

    public DecorationTests() => f.Start();

    public void Dispose() => f.Dispose();

    private MapManager Map => f.Map;

    /// <summary>
    /// The column is the outer loop and the row the inner one: for centre (5, 7), column 4 gives
    /// 604, 704, 804 before column 5 starts. At (0, 0) the areas with a negative index drop out and
    /// four of the nine remain.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { 0, 100, 1, 101 })]
    [InlineData(5, 7, new[] { 604, 704, 804, 605, 705, 805, 606, 706, 806 })]
    public void TheAreaSetIsTheThreeByThreeAroundTheCentreClippedAtZero(int ax, int ay, int[] keys)
    {
        var list = new List<int>();
        Map.GetAreaList(ax, ay, list);
        Assert.Equal(keys, list);
        Assert.Equal(keys.Order(), Map.m_PosDictionary.Keys.Order());
    }

    /// <summary>Decorations of one area (0, 0): a tile key and picture each, one never shown, one covered by a footprint.</summary>
    private void UseDecorations(params (int X, int Y, int Pic)[] decorations)
    {
        // The table is static, so what an earlier test left would otherwise mix with these
        // entries.
        MapManager.SceneDataList.Clear();
        foreach (var (x, y, pic) in decorations)
        {
            var d = new SceneObjData { nX = x, nY = y, nArrayPos = x + y * 512, strPicName = pic.ToString(), vPos = MathScr.CacluateVectorByBuild(x, y), fW = 64, fH = 32 };
            // The area comes from the decoration's map position, not from its tile numbers, and
            // decides under which key the refresh finds the entry. Decorations of one area share a
            // list.
            MathScr.GetMapArrayPos(d.vPos, Vector3.Zero, out d.nMapX, out d.nMapY);
            d.nMapPos = d.nMapX + d.nMapY * 100;
            if (!MapManager.SceneDataList.TryGetValue(d.nMapPos, out var list)) MapManager.SceneDataList[d.nMapPos] = list = new();
            list.Add(d);
        }
    }

    private void CentreOnArea00()
    {
        Map.vCenterPos = new Vector3(300, -300, 0);
        Map.m_curFrameBuildCount = 0;
    }

    [Fact]
    public void WithAnEmptyPoolDecorationsAreQueuedAndMadeOnePerFrameAfterEveryAreaAndNeverShownOnesNever()
    {
        // The third entry has picture 19999, the one that is never shown; it is left out when the
        // queue is filled, so three objects are made from four entries.
        UseDecorations((1, 1, 7), (3, 1, 12), (2, 2, 19999), (4, 2, 7));
        CentreOnArea00();
        Map.ResetSceneObj(false);
        Assert.Equal(4, Map.m_curSceneObjCount);
        var made = new List<int>();
        // The limit of 12 ends the loop even if the count never returns to 0. Calls 1 to 4 go
        // through the areas, 5 to 7 make one object each, and the eighth trims and brings the
        // count to 0.
        for (var i = 0; i < 12 && Map.m_curSceneObjCount != 0; i++)
        {
            Map.UpdateSceneObj();
            made.Add(Map.SceneObjList.Count);
        }
        // Four areas, one per frame, queue the three; then one new object per frame; then the trim.
        Assert.Equal([0, 0, 0, 0, 1, 2, 3, 3], made);
        Assert.False(Map.SceneObjList.ContainsKey(2 + 2 * 512));
        var d = Map.SceneObjList[3 + 512];
        // The object exists before its picture has arrived, so the test waits for the depth to
        // become the shown one before it compares the position.
        f.Until(() => d.PicObj!.Transform.LocalPosition.Z == BuildData.Shown);
        Assert.Equal(d.vPos with { Z = BuildData.Shown }, d.PicObj!.Transform.LocalPosition);
        Assert.Equal(new Vector2(64, 32), ((RectTransform)d.PicObj.Transform).SizeDelta);
        Assert.Equal("12", Picture(d.UiPic));
    }

    [Fact]
    public void ParkedDecorationsOutsideThePreviousAreaSetAreReusedBeforeNewOnesAreMade()
    {
        UseDecorations((1, 1, 7), (3, 1, 12));
        CentreOnArea00();
        Map.ResetSceneObj(false);
        while (Map.m_curSceneObjCount != 0) Map.UpdateSceneObj();
        // The objects themselves are kept, so the comparison at the end proves that the same ones
        // came back and not equal copies.
        var objects = Map.SceneObjList.Values.Select(d => d.PicObj).ToHashSet();
        // The area set of that refresh was (0, 0)'s, so a refresh far away keeps them; the one after parks them all…
        Map.vCenterPos = new Vector3(30000, -30000, 0);
        Map.ResetSceneObj(false);
        Assert.Equal(2, Map.SceneObjList.Count);
        Map.ResetSceneObj(false);
        Assert.Empty(Map.SceneObjList);
        Assert.Equal(2, Map.SceneObjBackUPList.Count);
        Assert.All(Map.SceneObjBackUPList, d => Assert.Equal(BuildData.Parked, d.PicObj!.Transform.LocalPosition.Z));
        // …and the way back takes them from the pool, in one pass over the areas.
        CentreOnArea00();
        Map.ResetSceneObj(false);
        while (Map.m_curSceneObjCount != 0) Map.UpdateSceneObj();
        Assert.Equal(objects, Map.SceneObjList.Values.Select(d => d.PicObj).ToHashSet());
        Assert.Empty(Map.NewSceneObjList);
    }

    [Fact]
    public void ABuildingOfTheRefreshCoversItsFootprintsDecorationsOnBothPathsAndAShownOneIsParkedInPlace()
    {
        // Building (21, 21) covers only (10, 20), so (3, 4) must stay visible and shows that
        // covering goes by footprint.
        UseDecorations((10, 20, 12), (3, 4, 7));
        // (20, 20) and (21, 21) cover (10, 20); (20, 20) also covers (3, 4), in the fixture's footprints.
        Map.BuildList.Add(21 + 21 * 512);
        CentreOnArea00();
        // This must follow CentreOnArea00, which sets the centre as well; of that call only the
        // zeroed build count remains. Tile (10, 20) lies in area (1, 1), whose three by three set
        // still includes area (0, 0) with (3, 4).
        Map.vCenterPos = MathScr.CacluateVectorByBuild(10, 20);
        Map.ResetSceneObj(false);
        while (Map.m_curSceneObjCount != 0) Map.UpdateSceneObj();
        Assert.False(Map.SceneObjList.ContainsKey(10 + 20 * 512));
        Assert.True(Map.SceneObjList.ContainsKey(3 + 4 * 512));
    }

    [Fact]
    public void APictureThatAnswersAfterItsDecorationWasParkedLeavesItParked()
    {
        UseDecorations((1, 1, 7));
        CentreOnArea00();
        Map.ResetSceneObj(false);
        while (Map.m_curSceneObjCount != 0) Map.UpdateSceneObj();
        var d = Map.SceneObjList[1 + 512];
        // The picture is on its way; two refreshes far away park the decoration meanwhile.
        Map.vCenterPos = new Vector3(30000, -30000, 0);
        Map.ResetSceneObj(false);
        Map.ResetSceneObj(false);
        // Ten frames give the late picture time to arrive; its answer must not lift the parked
        // object back to the shown depth.
        f.Frames(10);
        Assert.Equal(BuildData.Parked, d.PicObj!.Transform.LocalPosition.Z);
    }

    [Fact]
    public void MoreThanSixtyDecorationObjectsDestroyThePoolWhole()
    {
        // Gives 62 distinct tiles in five columns, all with odd coordinates: i = 0 is (1, 1), i =
        // 5 is (1, 3) and i = 61 is (3, 25).
        var many = Enumerable.Range(0, 62).Select(i => (2 * (i % 5) + 1, 2 * (i / 5) + 1, 7)).ToArray();
        UseDecorations(many);
        CentreOnArea00();
        Map.ResetSceneObj(false);
        while (Map.m_curSceneObjCount != 0) Map.UpdateSceneObj();
        var pooled = Map.SceneObjList.Values.Take(3).ToList();
        // The pool is filled by hand, because after a first refresh the objects are all in the
        // shown list.
        Map.SceneObjBackUPList.AddRange(pooled);
        Map.CheckSceneBack();
        Assert.Empty(Map.SceneObjBackUPList);
        f.Frame();
        Assert.All(pooled, d => Assert.False(d.PicObj.IsAlive()));
    }

    [Fact]
    public void AReloadPutsThePicturesOfTheShownDecorationsOnAgain()
    {
        UseDecorations((1, 1, 7));
        CentreOnArea00();
        Map.ResetSceneObj(false);
        while (Map.m_curSceneObjCount != 0) Map.UpdateSceneObj();
        var d = Map.SceneObjList[1 + 512];
        f.Until(() => Picture(d.UiPic) is not null);
        // Clearing the sprite makes the second wait meaningful: it can end only when the reload
        // has set a picture again.
        d.UiPic!.Sprite = null;
        Map.ResetSceneObj(true);
        f.Until(() => Picture(d.UiPic) is not null);
        Assert.Equal("7", Picture(d.UiPic));
    }

    [Fact]
    public void EnteringShowsHomesAreasFirst()
    {
        f.Enter();
        MathScr.GetMapArrayPos(MathScr.CacluateVectorByBuild(256, 256), Vector3.Zero, out var ax, out var ay);
        // Index 4 is the centre of a full set of nine, as 705 is in the list for (5, 7), so home's
        // own area must stand there.
        Assert.Equal(ax + ay * 100, Map.Cachelist[4]);
    }
}
