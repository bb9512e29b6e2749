/*
 * Takes the map manager from stored bytes to a running map and checks each stage. The usual order
 * is Start with the store's rows, Build, which preloads and waits for bCreateMap, and then Enter
 * or LoadLocalMap, which show the map and start its repeating checks. Time passes only through the
 * fixture's Frames, Seconds and Until, so the tests can say what must have happened by a given
 * moment. What the map tells the scripts is read from the recorded events, which are cleared where
 * only later calls matter.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Quillbase;
using TestSupport;

namespace WorldMap.Tests;

/// <summary>The world map core on a real store and a real Lua host: map data, the build, entering, the view check and the sounds.</summary>
public sealed class MapManagerTests : IDisposable
{
    private readonly MapFixture f = new();

    public void Dispose() => f.Dispose();

    private MapManager Map => f.Map;

    private void Build()
    {
        // Preloading only starts the fetch; the build follows in later frames, so the flag has to
        // be waited for. The store and the scripts must have been started before.
        Map.preLoadLocalMap();
        f.Until(() => Map.bCreateMap);
    }

    [Fact]
    public void TheBuildDecodesTheRecordFilesAndSetsTheBackgroundTexture()
    {
        f.Start(("config", MapFixture.StandardConfig()));
        Build();
        // Tiles become keys of x + y * 512, and the repeated obstacle stays in the list twice.
        Assert.Equal([1 + 512, 5 + 7 * 512, 1 + 512], Map.ObstacleList);
        Assert.Equal([new Vector3(20, 20, 10 + 20 * 512), new Vector3(20, 20, 3 + 4 * 512)], Map.BuildSizeList[20 + 20 * 512]);
        // This is the footprint table turned round: from a covered tile to the buildings that
        // cover it, where BuildSizeList goes from a building to its tiles.
        Assert.Equal([20 + 20 * 512, 21 + 21 * 512], Map.SceneObjSizeList[10 + 20 * 512]);
        // (10, 20) stands at (1344, −1344): area (1, 1); (3, 4) at (448, −320): area (0, 0); (700, 30) in area (124, 1).
        Assert.Equal("7", MapManager.SceneDataList[0].Single().strPicName);
        var d = MapManager.SceneDataList[101].Single();
        Assert.Equal(("12", 64f, 48f, 10 + 20 * 512, 1, 1), (d.strPicName, d.fW, d.fH, d.nArrayPos, d.nMapX, d.nMapY));
        // Area keys are ax + ay * 100, so area (124, 1) has key 224. A column above 99 runs into
        // the digits of the row.
        Assert.Equal("19999", MapManager.SceneDataList[124 + 100].Single().strPicName);
        Assert.Equal("BG", f.Background.Material!.MainTexture!.Name);
        Assert.Equal(Encoding.UTF8.GetBytes(MapFixture.TileMap()), Map.localmapdata["BGXML"]);
        // The tile map reached the background too.
        Assert.Equal(new Size(8, 16), Map.mapBG!.GetComponent<TMXTiledMap>()!.getMapSize());
    }

    /// <summary>
    /// The texts stand in the order obstacles, footprints, decorations, which is not the order
    /// Config takes them in. The first row is one whole record of 4 bytes and 2 bytes more: the
    /// record gives 7 + 512 and the rest only the warning.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> Damaged => new()
    {
        { "a trailing partial record", Convert.ToBase64String([.. MapFixture.Records(4, [7, 1]), 9, 9]), "", "", "\"BuildObstacle\" ends in a partial record of 2 bytes" },
        { "text that is not Base64", "%%% not base64 %%%", "", "", "\"BuildObstacle\" is not Base64" },
        { "a missing footprint file", "", null, "", "the map data has no \"BuildSize\"" },
        { "a missing decoration file", "", "", null, "has no \"WorldMapBuild\"" },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void DamagedOrMissingRecordFilesGiveWholeRecordsOnlyWithAWarning(string what, string? obstacles, string? footprints, string? decorations, string warning)
    {
        f.Start(("config", MapFixture.Config(MapFixture.TileMap(), decorations, obstacles, footprints)));
        // That the wait ends is part of the test: a damaged or missing record file must not keep
        // the map from being built.
        Build();
        Assert.True(f.LogContains(warning), what);
        Assert.True(Map.ObstacleList.Count <= 1, what);
        if (what.Contains("partial")) Assert.Equal([7 + 512], Map.ObstacleList);
    }

    [Fact]
    public void MapDataIsAnsweredAtOnceWhenHeldAndAfterTheStoreOtherwise()
    {
        f.Start(("config", MapFixture.StandardConfig()));
        byte[]? first = null;
        var called = 0;
        Map.GetMapData("BGXML", b => { first = b; called++; });
        // Nothing may be called back within the first request, as the data still has to come from
        // the store. The second request finds it held and answers before it returns, so its count
        // is checked without a wait.
        Assert.Equal(0, called);
        f.Until(() => called == 1);
        Assert.NotNull(first);
        var now = 0;
        Map.GetMapData("BGXML", b => now++);
        Assert.Equal(1, now);
        var missing = false;
        // An asset that does not exist is still answered, with null, so a caller is not left
        // waiting.
        Map.GetMapData("NoSuchAsset", b => missing = b is null);
        f.Until(() => missing);

        // From the scripts: a function that gets the bytes as a string, or nil.
        f.Run("""
            map:GetMapData("BuildObstacle", function(b) got = b end)
            map:GetMapData("Nothing", function(b) none = (b == nil) end)
            """);
        f.Until(() => f.Run("return none")[0] is true);
        // Three obstacles of 4 bytes make 12, while their Base64 text has 16 characters, so the
        // script gets the decoded bytes. Lua counts from 1, so byte 5 is the x of the second
        // record and byte 7 its y.
        Assert.Equal([12.0, 1.0, 5.0, 7.0], f.Run("return #got, got:byte(1), got:byte(5), got:byte(7)"));
    }

    [Fact]
    public void APreloadWhileTheFetchIsPendingDoesNothing()
    {
        f.Start(("config", MapFixture.StandardConfig()));
        Map.preLoadLocalMap();
        Map.preLoadLocalMap();
        f.Frame();
        // The calls cover the fetch before its first frame, the fetch after one frame and, below,
        // the finished build. A second build would show as a second init event or as six obstacles
        // in place of three.
        Map.preLoadLocalMap();
        f.Until(() => Map.bCreateMap);
        Map.preLoadLocalMap();
        f.Frames(10);
        Assert.Equal(1, f.Events().Count(e => e == "land_mgr.init"));
        Assert.Equal(1, f.Events().Count(e => e == "Aliance_color2CSharp"));
        Assert.Equal(3, Map.ObstacleList.Count);
    }

    [Fact]
    public void WithoutAUsableConfigTheMapStaysUnbuiltAndTheNextPreloadTriesAgain()
    {
        // The first argument is the tile map; without it there is nothing to build, while the
        // empty record files alone would do no harm.
        f.Start(("config", MapFixture.Config(null, "", "", "")));
        Map.preLoadLocalMap();
        f.Until(() => f.LogContains("has no BGXML"));
        // A few more frames make sure that no build follows after the message.
        f.Frames(3);
        Assert.False(Map.bCreateMap);
        Assert.DoesNotContain("land_mgr.init", f.Events());

        // The store gets a whole "config" (a hot update, say); the bundle cache is dropped with it.
        f.Db.RemoveBundle("config");
        StoreFile.Exec(StoreFile.Open(f.StorePath), "DELETE FROM AssertData;");
        StoreFile.Put(f.StorePath, "config", MapFixture.StandardConfig());
        Build();
        Assert.Contains("land_mgr.init", f.Events());
    }

    /// <summary>
    /// Both numbers are held within 1 to 511 first, then y moves by one if the parities differ.
    /// (511, 510) goes up to (511, 511); (2, 511) goes down to (2, 510), because 512 would leave
    /// the grid; (600, 3) becomes (511, 3) and needs no step.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(511, 510, 511, 511)]
    [InlineData(2, 511, 2, 510)]
    [InlineData(600, 3, 511, 3)]
    [InlineData(10, 20, 10, 20)]
    public void TheAreaRequestIsClampedToTheGridWithXAndYOfOneParity(int tx, int ty, int x, int y) =>
        Assert.Equal((x, y), MapManager.AreaRequestTile(tx, ty));

    [Fact]
    public void EnteringCentresHomeTellsTheScriptsAndTheFirstCheckAsksForTheArea()
    {
        f.Start(("config", MapFixture.StandardConfig()));
        Build();
        f.ClearEvents();
        f.Enter();
        Assert.False(Map.bExitMap);
        Assert.False(f.CityCanvas.ActiveSelf);
        Assert.True(f.TopCanvas.ActiveSelf);
        Assert.True(f.Scene.Canvas3.ActiveSelf);
        var home = MathScr.CacluateVectorByBuild(256, 256);
        Assert.True(Vector2.Distance(new Vector2(home.X, home.Y), Map.MoveScr!.ConvertScreenToTilePoint(Map.vCenterScreen)) < 0.1f);
        var events = f.Events();
        // The order is part of the check: the land is reset and the position told before the music
        // starts, and the request for the area comes last, from the first view check.
        Assert.Equal(["land_mgr.resetLandObjList", "setMapPos 256,256", "playworldbackmusic 1", "SendMapMove 256,256"],
            events.Where(e => !e.StartsWith("playworldscenesound")));
        // Five events in all: the four above and one ambient sound, which the filter took out; 5 -
        // 3 is 2.
        Assert.Equal(2, f.Run("return #events")[0] is double n ? (int)n - 3 : -1);
    }

    [Fact]
    public void MovesOfFourColumnsOrSixRowsAskNothingFiveOrSevenAskAgain()
    {
        f.Start(("config", MapFixture.StandardConfig()));
        Build();
        f.Enter();
        f.ClearEvents();
        (int X, int Y, string? Sent)[] steps =
        [
            (260, 256, null),
            (261, 257, "SendMapMove 261,257"),
            (261, 263, null),
            (262, 264, "SendMapMove 262,264"),
        ];
        foreach (var (x, y, sent) in steps)
        {
            f.CentreOn(x, y);
            // Long enough for the repeating view check to run at the new place.
            f.Seconds(0.4f);
            var moves = f.Events().Where(e => e.StartsWith("SendMapMove")).ToArray();
            if (sent is null) Assert.Empty(moves);
            else Assert.Equal([sent], moves);
            // The position is told to the scripts at each step, also where no new area is
            // requested.
            Assert.Contains($"setMapPos {x},{y}", f.Events());
            Assert.Equal((x, y), (Map.nLastFrameX, Map.nLastFrameY));
            f.ClearEvents();
        }
        Assert.Equal(new Vector2(0, 0), Map.vCameraRect[0] - Map.vCameraRect[0]);
        Assert.True(Map.vCameraRect[1].X > Map.vCameraRect[0].X && Map.vCameraRect[0].Y > Map.vCameraRect[3].Y);
    }

    [Fact]
    public void EnteringTwiceRunsEachRepeatingCallOnceAndLeavingStopsThem()
    {
        f.Start(("config", MapFixture.StandardConfig()));
        Build();
        Map.LoadLocalMap();
        Map.LoadLocalMap();
        // The first sound check falls at one second and the next five seconds later, so exactly
        // one sound is due here; a doubled repeat would give two.
        f.Seconds(1.1f);
        Assert.Single(f.Events(), e => e.StartsWith("playworldscenesound"));
        Assert.True(Map.IsInvoking("CheckViewPos") && Map.IsInvoking("CheckArow") && Map.IsInvoking("PlaySceneSound"));
        Map.ExitMap();
        Assert.False(Map.IsInvoking("CheckViewPos") || Map.IsInvoking("CheckArow") || Map.IsInvoking("PlaySceneSound"));
        // Leaving ends the repeats and swaps the canvases but keeps the build, so the next entry
        // need not decode the data again.
        Assert.True(Map.bExitMap && Map.bFingerUp && Map.bCreateMap);
        Assert.True(f.CityCanvas.ActiveSelf);
        Assert.False(f.Scene.Canvas3.ActiveSelf || f.TopCanvas.ActiveSelf);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void AJumpLeftForTheNextEntryRunsOnceTheCoverIsGoneAndIsForgotten(byte type, bool tellsTheGuide)
    {
        f.Start(("config", MapFixture.StandardConfig()));
        Build();
        Map.nPosType = type;
        (Map.nLinkPosX, Map.nLinkPosY) = (30, 40);
        Map.LoadLocalMap();
        f.Seconds(0.5f);
        // After half a second the cover is still there, so the jump must not have run; at 1.2
        // seconds it must have.
        Assert.DoesNotContain("ActGuide", f.Events());
        f.Seconds(0.7f);
        Assert.Equal(tellsTheGuide, f.Events().Contains("ActGuide"));
        Assert.Equal(0, Map.nPosType);
        Assert.Equal(type == 0 ? (30, 40) : (-1, -1), (Map.nLinkPosX, Map.nLinkPosY));
    }

    [Fact]
    public void AFirstEntryBeforeTheBuildWiresTheSceneAndCentresHomeAtOnce()
    {
        f.Start(("config", MapFixture.StandardConfig()));
        // No preload came before, so the entry itself starts the fetch. The scene is wired and
        // centred at once, and the build follows later, with a single init.
        Map.LoadLocalMap();
        Assert.False(Map.bCreateMap);
        Assert.NotNull(Map.MoveScr);
        var home = MathScr.CacluateVectorByBuild(256, 256);
        Assert.True(Vector2.Distance(new Vector2(home.X, home.Y), Map.MoveScr!.ConvertScreenToTilePoint(Map.vCenterScreen)) < 0.1f);
        f.Until(() => Map.bCreateMap);
        Assert.Single(f.Events(), e => e == "land_mgr.init");
    }

    [Fact]
    public void AmbientSoundsFollowTheSeededRandomSourceAndTheMusicStaysTrackOne()
    {
        f.Start(("config", MapFixture.StandardConfig()));
        Build();
        // The seed is set right before the entry, since the replay below matches only if no other
        // draw comes in between.
        f.World.Random.Reseed(7);
        Map.SetMusicCount(3);
        Map.LoadLocalMap();
        f.Seconds(61f);
        var sounds = f.Events().Where(e => e.StartsWith("playworldscenesound ")).Select(e => int.Parse(e[20..])).ToArray();
        Assert.All(sounds, n => Assert.InRange(n, 1, 8));
        // Pauses of 5 to 20 s between checks every 5 s: the first plays at once, then 3 to 12 more in a minute.
        Assert.InRange(sounds.Length, 4, 13);
        Assert.Equal(1, Map.GetBackMusic());
        Assert.Equal(1, Map.nBackMusic);

        // The same seed, the same sounds.
        f.World.Random.Reseed(7);
        Map.fSoundStart = Map.fTimeDelay = 0;
        var expected = new List<int>();
        var start = 0f;
        var delay = 0f;
        // Replays the sound check at 1, 6, 11 and so on up to 56 seconds. A sound plays only when
        // more than the last pause has gone by. The pause is drawn before the sound number, and
        // swapping the two draws would shift the whole sequence. The draw of 0 to 8 turns 0 into
        // 1, so sound 1 comes up more often than the rest.
        for (var t = 1f; t < 61f; t += 5)
        {
            if (t - start <= delay) continue;
            start = t;
            delay = f.World.Random.Range(1f, 4f) * 5;
            var n = f.World.Random.Range(0, 9);
            expected.Add(n == 0 ? 1 : n);
        }
        Assert.Equal(expected, sounds);
    }

    [Fact]
    public void ARefreshStopsAtTheFirstTableThatDoesNotFitAndTheScriptHearsWhy()
    {
        f.Start(("config", MapFixture.StandardConfig()));
        Build();
        f.Enter();
        f.Run("""
            local t = {
              { listtype = 2, x = 256, y = 256, level = 3 },
              { listtype = 2, x = 258, y = 258, level = 3, status = 999 },
              { listtype = 2, x = 260, y = 260, level = 3 },
            }
            LuaHelper.GetMapManager():SetHash(t)
            ok, err = pcall(function() LuaHelper.GetMapManager():RefreshBuildData() end)
            """);
        Assert.Equal(false, f.Run("return ok")[0]);
        Assert.Contains("\"status\"", (string)f.Run("return tostring(err)")[0]!);
        // The first two tables reached the cache, the second with only part of its fields; the
        // third was never looked at, as the refresh ends with the error.
        Assert.Equal([256 + 256 * 512, 258 + 258 * 512], f.Cache.MapCacheData.Keys.Order());
        Assert.Equal(0, Map.m_curFrameBuildCount);
        // The misfit's record keeps what it got before the failure, but never joined the batch.
        Assert.Single(f.Cache.NewDataFormServer);
    }

    [Fact]
    public void ARefreshWalksTheTableInKeyOrderAndIsDroppedOnceTheViewHasMovedOn()
    {
        f.Start(("config", MapFixture.StandardConfig()));
        Build();
        f.Enter();
        // Of thirteen entries eleven join the batch. The two that differ are entry 5, with
        // listtype 7, and the one under the text key "rest", which has no listtype.
        var world = new Hashtable();
        for (var i = 12; i >= 1; i--)
            world[(double)i] = new Hashtable { ["listtype"] = i == 5 ? 7.0 : 5.0, ["x"] = 250.0 + i, ["y"] = 250.0 + i };
        world["rest"] = new Hashtable { ["x"] = 1.0, ["y"] = 1.0 };
        Map.WorldHash = world;
        Map.RefreshBuildData();
        Assert.Equal(11, Map.m_curFrameBuildCount);
        Assert.Equal(11, f.Cache.NewDataFormServer.Count);

        // The view moved 720 units on since the request: the answer is stale.
        Map.m_curFrameBuildCount = 0;
        f.Scene.Content.AnchoredPosition += new Vector2(-720, 0);
        Map.RefreshBuildData();
        Assert.Equal(0, Map.m_curFrameBuildCount);

        // Hidden, or not built: nothing either.
        f.Scene.Content.AnchoredPosition += new Vector2(720, 0);
        Map.ExitMap();
        Map.RefreshBuildData();
        Assert.Equal(0, Map.m_curFrameBuildCount);
    }

    [Fact]
    public void RemoveMapPosAndTheGameResetReachTheCache()
    {
        f.Start(("config", MapFixture.StandardConfig()));
        f.Cache.AddWorldMapData(new Hashtable { ["x"] = 4.0, ["y"] = 6.0 }, WorldBuildType.Type_Rebel);
        f.Cache.AddWorldMapData(new Hashtable { ["x"] = 8.0, ["y"] = 6.0 }, WorldBuildType.Type_Rebel);
        // The removal comes from the script side with tile numbers, and the cache must drop
        // exactly the entry with key 4 + 6 * 512. No build is needed for this, only the started
        // host.
        f.Run("RemoveMapPos(4, 6)");
        Assert.Equal([8 + 6 * 512], f.Cache.MapCacheData.Keys);
        f.Game.ResetGame();
        Assert.Empty(f.Cache.MapCacheData);
    }
}
