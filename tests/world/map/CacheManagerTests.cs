/*
 * Feeds CacheManager tables of map objects and checks the records it keeps. Adding a table puts a
 * record into MapCacheData, keyed by x + y * 512, and into the batch NewDataFormServer. CheckData
 * then reconciles the batch with what is remembered around a centre tile and returns how many
 * records are presented. Dropped records wait in a pool for their kind and are reused by later
 * additions. Refresh plays one whole server answer in the order this needs: clear the batch, add
 * the tables, check.
 */
using System.Collections;
using Engine;

namespace WorldMap.Tests;

/// <summary>The world-object cache on converted tables as the scripts hand them down (numbers as doubles).</summary>
public sealed class CacheManagerTests
{
    private readonly World world = new(new ManualClock());
    private readonly CacheManager cache;

    public CacheManagerTests()
    {
        // The tests provoke warnings on purpose; they are read back from the console's recent
        // records, so they need not be echoed.
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        cache = new GameObject(world, "GameManager").AddComponent<CacheManager>();
    }

    /// <summary>A table with numbers as doubles, as the table router converts them.</summary>
    private static Hashtable T(params (string Key, object Value)[] entries)
    {
        var t = new Hashtable();
        // Strings, booleans and nested tables pass through unchanged; a nested table made with T
        // has had its own numbers converted already.
        foreach (var (k, v) in entries) t[k] = v is int i ? (double)i : v is long l ? (double)l : v;
        return t;
    }

    private static Hashtable At(int x, int y, params (string, object)[] more) => T([("x", x), ("y", y), .. more]);

    /// <summary>
    /// Turns a skipped table into a failure at once. It neither clears the batch nor runs
    /// CheckData, so records from successive calls gather in one batch.
    /// </summary>
    private MapBaseCacheData Add(WorldBuildType kind, Hashtable t) => cache.AddWorldMapData(t, kind) ?? throw new InvalidOperationException("not added");

    /// <summary>
    /// Tables that the cache skips are not noticed here; the result is the count of records
    /// presented after the check, which can include remembered ones that were not reported.
    /// </summary>
    private int Refresh(int mx, int my, params (WorldBuildType Kind, Hashtable Table)[] reported)
    {
        cache.ClearDataListFormServer();
        foreach (var (k, t) in reported) cache.AddWorldMapData(t, k);
        return cache.CheckData(mx, my);
    }

    private bool Warned(string part) => world.Console.Recent().Any(l => l.Text.Contains(part));

    /// <summary>
    /// Each row pairs a table with a reader and the values it must give. The city's owner is 2^53 +
    /// 1, which a double cannot hold, so ...992 is expected. The resource point's zero
    /// land_home_server_id gives way to home_server_id 7. The fort's end time 2500.5 comes out as
    /// 2500, while nLandTime and nEndTime stay 0. The relic at (2, 4) gets the position (320, -320,
    /// -10).
    /// </summary>
    public static TheoryData<string, WorldBuildType, Hashtable, Func<MapBaseCacheData, object?[]>, object?[]> Kinds => new()
    {
        {
            "a city reads owner, level, flag, status, fighting and its captives' list",
            WorldBuildType.Type_City,
            At(10, 12, ("owner", 9007199254740993.0), ("level", 12), ("flag", 7), ("city_status", 5), ("fighting", "TRUE"), ("name", "Ann"),
                ("captives", T(("list", T(("1", 3))))), ("alliance", T(("abbr", "AB"), ("id", 44)))),
            r => [r.GetOwnID(), r.strLV, r.GetFlag(), r.GetCityStatus(), ((WorldTownData)r).bFighting, r.strName, r.GetCaptive()?.Count, r.abbr, r.GetAllianceID(), r.nArrayPos],
            [9007199254740992L, "12", (ushort)7, (ushort)5, true, "Ann", 1, "AB", 44, 10 + 12 * 512]
        },
        {
            "a resource point reads owner, level, kind (16-bit) and status",
            WorldBuildType.Type_Res,
            At(3, 5, ("owner", 2), ("level", "4"), ("res_type", 3), ("status", 255), ("land_home_server_id", 0), ("home_server_id", 7)),
            r => [r.GetOwnID(), r.strLV, r.GetResType(), r.GetCityStatus(), r.land_home_server_id, r.GetFlag()],
            [2L, "4", ResType.Res_Stone, (ushort)255, 7, (ushort)0]
        },
        {
            "a fort keeps its times in its own fields",
            WorldBuildType.Type_Fort,
            At(20, 20, ("owner", 5), ("base_type", 2), ("land_time", 1000), ("end_time", 2500.5)),
            r => [r.GetOwnID(), r.GetDataType(), r.GetLandTime(), r.GetEndTime(), r.nLandTime, r.nEndTime],
            [5L, (ushort)2, 1000L, 2500L, 0L, 0L]
        },
        {
            "a land reads its kind, its invader and its holder",
            WorldBuildType.Type_Land,
            At(7, 9, ("base_type", 3), ("invade", 11), ("landalliance", T(("abbr", "LL"), ("alliance_id", 8), ("name", 12), ("logo", 4)))),
            r => [r.GetDataType(), r.GetInvade(), r.strLandabbr, r.nLandGuildID, r.strLandGuideName, r.nLandColor],
            [(ushort)3, 11L, "LL", 8, "12", 4]
        },
        {
            "a rebel's stat is kept but no getter gives it",
            WorldBuildType.Type_Rebel,
            At(1, 1, ("cur_hp", 50), ("hp_max", 100), ("cfg_id", 9), ("stat", 3)),
            r => [r.GetCurHp(), r.GetMaxHp(), r.GetCfgID(), ((WorldRebelData)r).nStat, r.GetCityStatus()],
            [50L, 100L, (ushort)9, (byte)3, (ushort)0]
        },
        {
            "a relic reads its picture and never its alliance",
            WorldBuildType.Type_Relic,
            At(2, 4, ("pic", "relic_3"), ("alliance", T(("abbr", "XX"), ("id", 5)))),
            r => [r.Getpic(), r.abbr, r.nGuildID, r.vPos],
            ["relic_3", "", 0, new System.Numerics.Vector3(128 * 2 + 64, -64 * 4 - 64, -10)]
        },
    };

    /// <summary>
    /// The values are compared as boxed objects, so type counts as well as number: a getter
    /// returning ushort needs (ushort)7 in the expected list, because a boxed int 7 is not equal to
    /// it.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public void EachKindReadsItsOwnKeys(string what, WorldBuildType kind, Hashtable table, Func<MapBaseCacheData, object?[]> read, object?[] expected)
    {
        var r = Add(kind, table);
        Assert.Equal(kind, r.BuildType);
        Assert.True(expected.SequenceEqual(read(r)), $"{what}: {string.Join(", ", read(r))}");
    }

    /// <summary>
    /// Apart from the one misfit each table is acceptable, so the failure can be pinned on it.
    /// Several sit just past a limit: status 256 fails where 255 is read above, and 40000 would fit
    /// 16 bits unsigned but exceeds the signed maximum of 32767. Owner 1e30 is far above the
    /// largest long, about 9.2e18.
    /// </summary>
    public static TheoryData<string, WorldBuildType, Hashtable> Misfits => new()
    {
        { "x beyond 16 bits", WorldBuildType.Type_Res, T(("x", 70000), ("y", 3), ("level", 1)) },
        { "a negative y", WorldBuildType.Type_Res, T(("x", 1), ("y", -1), ("level", 1)) },
        { "an owner beyond 64 bits", WorldBuildType.Type_City, At(1, 1, ("owner", 1e30), ("level", 1)) },
        { "a city without a level", WorldBuildType.Type_City, At(1, 1) },
        { "a name that is no text", WorldBuildType.Type_Res, At(1, 1, ("level", 1), ("name", 5)) },
        { "a resource kind beyond 16 bits signed", WorldBuildType.Type_Res, At(1, 1, ("level", 1), ("res_type", 40000)) },
        { "a status beyond 8 bits", WorldBuildType.Type_Res, At(1, 1, ("level", 1), ("status", 256)) },
        { "a flag that is no integer text", WorldBuildType.Type_City, At(1, 1, ("level", 1), ("flag", "seven")) },
        { "fighting that is neither True nor False", WorldBuildType.Type_City, At(1, 1, ("level", 1), ("fighting", "yes")) },
        { "an alliance abbreviation that is no text", WorldBuildType.Type_City, At(1, 1, ("level", 1), ("alliance", T(("abbr", true)))) },
    };

    /// <summary>
    /// A misfit throws, unlike a tile off the grid, which gives null and a warning. The exception
    /// must be exactly CacheFieldException and carry a message; the description names the failing
    /// case.
    /// </summary>
    [Theory, MemberData(nameof(Misfits))]
    public void AValueThatDoesNotFitItsFieldFails(string what, WorldBuildType kind, Hashtable table) =>
        Assert.True(Assert.Throws<CacheFieldException>(() => cache.AddWorldMapData(table, kind)).Message.Length > 0, what);

    /// <summary>
    /// These kinds give null without an exception, so a caller has to expect null even for a
    /// well-formed table.
    /// </summary>
    [Fact]
    public void KindsThatAreNotCachedChangeNothing()
    {
        foreach (var kind in new[] { WorldBuildType.None, WorldBuildType.Type_Alliance, WorldBuildType.Type_Base, WorldBuildType.Max })
            Assert.Null(cache.AddWorldMapData(At(1, 1), kind));
        Assert.Empty(cache.MapCacheData);
        Assert.Empty(cache.NewDataFormServer);
    }

    [Fact]
    public void TilesOffTheGridAndSecondTablesForATileOfTheBatchAreSkippedWithAWarning()
    {
        // 600 fits the 16-bit field but not the 512 columns. Its key would be 600 + 3 * 512 =
        // 2136, the same as that of tile (88, 4), so it must not reach the map.
        Assert.Null(cache.AddWorldMapData(At(600, 3, ("level", 1)), WorldBuildType.Type_Res));
        Assert.True(Warned("(600, 3) lies off the map"));
        Assert.Empty(cache.MapCacheData);

        cache.ClearDataListFormServer();
        var first = Add(WorldBuildType.Type_Res, At(5, 5, ("level", 1), ("owner", 3)));
        // The first table for a tile wins within a batch, even when the second is of another kind;
        // the resource point stays in both the map and the batch.
        Assert.Null(cache.AddWorldMapData(At(5, 5, ("level", 9)), WorldBuildType.Type_City));
        Assert.True(Warned("a second object for (5, 5)"));
        Assert.Equal(1, cache.CheckData(5, 5));
        Assert.Same(first, cache.NewDataFormServer[0]);
        Assert.Equal(WorldBuildType.Type_Res, cache.MapCacheData[5 + 5 * 512].BuildType);
    }

    [Fact]
    public void ARecordOnItsOwnTileKeepsWhatALaterTableLeavesOutButOneFromThePoolStartsAfresh()
    {
        Refresh(50, 50, (WorldBuildType.Type_City, At(50, 50, ("level", 3), ("alliance", T(("abbr", "AA"), ("id", 9))), ("landalliance", T(("logo", 6))), ("name", "old"))));
        // Same tile, next answer, no "alliance", no "logo", no "name": the id and the logo stay, the abbreviation empties, the name goes.
        cache.ClearDataListFormServer();
        var again = cache.AddWorldMapData(At(50, 50, ("level", 4), ("landalliance", T(("abbr", "L")))), WorldBuildType.Type_City)!;
        Assert.Equal((9, "", 6, "L", (string?)null, "4"), (again.nGuildID, again.abbr, again.nLandColor, again.strLandabbr, again.strName, again.strLV));

        // The tile becomes a land: the city record waits in the city pool, and the next city elsewhere gets it fresh.
        Refresh(50, 50, (WorldBuildType.Type_Land, At(50, 50)));
        Assert.Single(cache.TownCollect);
        Refresh(50, 50, (WorldBuildType.Type_City, At(52, 50, ("level", 1))));
        var moved = cache.MapCacheData[52 + 50 * 512];
        // The very same object now stands for another city, with the id 9 and logo 6 wiped. Code
        // that holds on to a dropped record would therefore see it change under its hands.
        Assert.Same(again, moved);
        Assert.Equal((0, 0, ""), (moved.nGuildID, moved.nLandColor, moved.strLandabbr));
        Assert.Empty(cache.TownCollect);
    }

    /// <summary>
    /// A value of the wrong type for "alliance" is no error here: it resets the id to 0. That
    /// differs from a table without the key, which leaves the id of a record on its own tile as it
    /// was.
    /// </summary>
    [Fact]
    public void AnAllianceThatIsNoTableCountsAsEmpty()
    {
        Refresh(9, 9, (WorldBuildType.Type_City, At(9, 9, ("level", 3), ("alliance", T(("abbr", "AA"), ("id", 9))))));
        cache.ClearDataListFormServer();
        var r = cache.AddWorldMapData(At(9, 9, ("level", 3), ("alliance", "broken")), WorldBuildType.Type_City)!;
        Assert.Equal(("", 0), (r.abbr, r.nGuildID));
    }

    /// <summary>
    /// Three rules meet here. A remembered record inside the box spanned by the reported tiles but
    /// not reported itself is dropped. Outside the box, one within the range is presented again,
    /// and one between the range and twice the range is only kept. The distances used fit the 10
    /// columns and 15 rows of the area query.
    /// </summary>
    [Fact]
    public void ReconcilingDropsFarAndUnreportedRecordsBringsBackNearOnesAndSortsTheBatch()
    {
        // Remembered: one inside the coming report's box, one within the range, one between the range and twice it, one beyond.
        Refresh(100, 100,
            (WorldBuildType.Type_Res, At(100, 100, ("level", 1))),
            (WorldBuildType.Type_Res, At(108, 100, ("level", 1))),
            (WorldBuildType.Type_Res, At(115, 100, ("level", 1))),
            (WorldBuildType.Type_Res, At(100, 90, ("level", 1))));
        Assert.Equal(4, cache.MapCacheData.Count);

        // The view stands at (100, 120); the server reports the box x 96..104, y 118..122. Everything remembered lies
        // outside the box and more than 15 rows off, but within twice the range: kept, not presented.
        var n = Refresh(100, 120,
            (WorldBuildType.Type_Rebel, At(104, 122)),
            (WorldBuildType.Type_Rebel, At(96, 118)));
        Assert.Equal(2, n);
        // The tables came in the opposite order. The batch is sorted by array position, so by row
        // and then column: 60512 before 62568.
        Assert.Equal([96 + 118 * 512, 104 + 122 * 512], cache.NewDataFormServer.Select(r => r.nArrayPos));
        Assert.Equal(6, cache.MapCacheData.Count);

        // From (102, 104) the box is x 99..102, y 99..104: (100, 100) lies in it unreported and goes, though it is
        // next to the centre; (108, 100), (100, 90) and the rebel (96, 118) are within the range and come back;
        // (115, 100) is 13 columns off and the rebel (104, 122) 18 rows off: kept, not presented.
        n = Refresh(102, 104, (WorldBuildType.Type_City, At(102, 104, ("level", 2))), (WorldBuildType.Type_City, At(99, 99, ("level", 2))));
        Assert.False(cache.MapCacheData.ContainsKey(100 + 100 * 512));
        Assert.Equal([90 * 512 + 100, 99 * 512 + 99, 100 * 512 + 108, 104 * 512 + 102, 118 * 512 + 96], cache.NewDataFormServer.Select(r => r.nArrayPos));
        // The two reported cities and three returning records make five. The map goes from six to
        // seven: one dropped, two added.
        Assert.Equal(5, n);
        Assert.Equal(7, cache.MapCacheData.Count);
        // Being kept in the map is not enough to be found here: (108, 100) is presented and gives
        // an index, (115, 100) is only remembered and gives -1.
        Assert.True(cache.IsInLocalRefrshList(100 * 512 + 108) >= 0);
        Assert.Equal(-1, cache.IsInLocalRefrshList(100 * 512 + 115));

        // Far away: only what lies beyond twice the range goes.
        n = Refresh(300, 300);
        Assert.Equal(0, n);
        Assert.Empty(cache.MapCacheData);
    }

    /// <summary>
    /// Without reported tiles there is no box, so distance alone decides. From column 200, the fort
    /// at 200 is presented, the one at 215 is 15 columns off and only kept, and the one at 221 is
    /// 21 off, beyond twice the range of 10, and goes.
    /// </summary>
    [Fact]
    public void AnEmptyBatchKeepsWhatIsWithinTwiceTheRangeAndPresentsWhatIsWithinTheRange()
    {
        Refresh(200, 200, (WorldBuildType.Type_Fort, At(200, 200)), (WorldBuildType.Type_Fort, At(215, 200)), (WorldBuildType.Type_Fort, At(221, 200)));
        var n = Refresh(200, 200);
        Assert.Equal(1, n);
        Assert.Equal(200 + 200 * 512, cache.NewDataFormServer[0].nArrayPos);
        Assert.Equal(2, cache.MapCacheData.Count);
    }

    /// <summary>
    /// The record lies 390 tiles from the centre in both directions, yet it is presented and stays
    /// out of the pool, because being in the current batch outweighs distance.
    /// </summary>
    [Fact]
    public void ARecordReportedInThisAnswerIsNeverDroppedByIt()
    {
        var far = Add(WorldBuildType.Type_Res, At(400, 400, ("level", 1)));
        Assert.Equal(1, cache.CheckData(10, 10));
        Assert.Same(far, cache.MapCacheData[400 + 400 * 512]);
        Assert.Empty(cache.ResCollect);
    }

    [Fact]
    public void PoolsHandRecordsOutFirstInFirstOutAndNeverHoldOneTwice()
    {
        var a = Add(WorldBuildType.Type_Rebel, At(1, 1));
        var b = Add(WorldBuildType.Type_Rebel, At(3, 1));
        cache.ClearCurMapData();
        // The record is already pooled by the clearing above. Were it taken in twice, two tiles
        // would later share one object.
        cache.CollectRebelData(a);
        Assert.Equal([a, b], cache.RebelCollect);
        Assert.Same(a, Add(WorldBuildType.Type_Rebel, At(5, 5)));
        Assert.Same(b, Add(WorldBuildType.Type_Rebel, At(7, 5)));
        // Both pooled records are in use again, so this one has to be newly made.
        Assert.IsType<WorldRebelData>(Add(WorldBuildType.Type_Rebel, At(9, 5)));
    }

    [Fact]
    public void RemovalByPositionDropsOnlyARecordOnTheGrid()
    {
        var r = Add(WorldBuildType.Type_Res, At(511, 3, ("level", 1)));
        cache.RemoveDataByPos(600, 3);
        cache.RemoveDataByPos(-1, 3);
        // This tile is on the grid but holds nothing; like the two positions off the grid, it is
        // ignored without an exception.
        cache.RemoveDataByPos(10, 10);
        Assert.Single(cache.MapCacheData);
        cache.RemoveDataByPos(511, 3);
        Assert.Empty(cache.MapCacheData);
        // A record removed by position goes to its kind's pool, ready for reuse.
        Assert.Equal([r], cache.ResCollect);
        // The batch is left as it was; the presentation may still show it.
        Assert.Equal([r], cache.NewDataFormServer);
    }

    /// <summary>
    /// From the corner the range of 10 columns and 15 rows is cut off at 0, giving columns 0 to 10
    /// and rows 0 to 15. Column 11 is just outside. The records are left in RefreshList with row 1
    /// first, so key 514 precedes 1536 although its column is larger.
    /// </summary>
    [Fact]
    public void TheAreaQueryWalksRowsThenColumnsInsideTheGrid()
    {
        Add(WorldBuildType.Type_Res, At(2, 1, ("level", 1)));
        Add(WorldBuildType.Type_Res, At(0, 3, ("level", 1)));
        Add(WorldBuildType.Type_Res, At(11, 3, ("level", 1)));
        cache.GetDataList(0, 0);
        Assert.Equal((0, 10, 0, 15), (cache.nMinX, cache.nMaxX, cache.nMinY, cache.nMaxY));
        Assert.Equal([2 + 512, 3 * 512], cache.RefreshList.Select(r => r.nArrayPos));
    }
}
