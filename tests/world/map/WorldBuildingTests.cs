/*
 * Checks how MapManager turns server records into building objects on the map scene. The
 * constructor starts and enters the scene before a test runs. Most tests then pass records to
 * f.Refresh and read the resulting BuildData through f.Shown, while the stepping tests fill
 * Map.WorldHash and call RefreshBuildData themselves to watch m_curFrameBuildCount from frame to
 * frame. Buildings and effects are keyed by tile as x + y * 512, so (258, 258) is 132354.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Quillbase;
using static WorldMap.Tests.ViewFixture;

namespace WorldMap.Tests;

/// <summary>The world buildings on the built-in scene: what each kind shows, the step machine, the pool, the effects.</summary>
public sealed class WorldBuildingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a changed pool, flag table or
    /// zoom does not carry over to the next one.
    /// </summary>
    private readonly ViewFixture f = new();

    public WorldBuildingTests()
    {
        f.Start();
        f.Enter();
    }

    public void Dispose() => f.Dispose();

    private MapManager Map => f.Map;

    /// <summary>
    /// The rows sit on both sides of a stage change: 4 to 5 moves from stage 1 to 2, and 40 to 41
    /// from 9 to 10. Levels 20, 21 and 22 give three different stages, so stage 5 covers level 21
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(20, 4)]
    [InlineData(21, 5)]
    [InlineData(22, 6)]
    [InlineData(40, 9)]
    [InlineData(41, 10)]
    public void CityLevelsGiveTheirPictureStage(int level, int stage) => Assert.Equal(stage, MapManager.CityStage(level));

    /// <summary>
    /// The number after "lv" is the city's stage: level 10 gives 3, level 34 gives 8 and level 35
    /// gives 9. The trailing R marks a city of another server, but with the default prefix t1_ it
    /// is absent at stage 8 and appears at stage 9.
    /// </summary>
    public static TheoryData<string, int, int, bool, string> Cities => new()
    {
        // what, level, flag, from another server, picture
        { "another server without a flag prefix below stage 9", 34, 3, true, "t1_lv8" },
        { "another server without a flag prefix at stage 9", 35, 3, true, "t1_lv9R" },
        { "another server with a flag prefix", 10, 1, true, "f1_lv3R" },
        { "this server with a flag prefix", 10, 1, false, "f1_lv3" },
    };

    [Theory, MemberData(nameof(Cities))]
    public void ACityShowsTheStagePictureOfItsFlagPrefixOrTheDefaultWithTheOtherServersMark(string what, int level, int flag, bool other, string picture)
    {
        // The outer key is the flag as a string and the inner keys are doubles, with the prefix
        // under 2. Flag 1 therefore finds "f1_", while flag 3 has no entry and falls back to
        // "t1_".
        Map.FlagHash = new Hashtable { ["1"] = new Hashtable { [1.0] = 1.0, [2.0] = "f1_" } };
        f.Refresh(Object(1, 258, 258, ("level", level), ("flag", flag), ("owner", 99), ("name", "X"), ("home_server_id", other ? 2 : 1)));
        // The case's name is passed as the message, because Assert.True alone would not tell which
        // row failed.
        Assert.True(picture == Picture(f.Shown(258, 258).BuildPic), what);
    }

    [Fact]
    public void CityFlagsNamesAndColoursFollowTheOwner()
    {
        // With no flag table at all, the cities must still show their flags, names and colours.
        Map.FlagHash = null;
        f.Refresh(
            Object(1, 256, 256, ("level", 10), ("owner", 1), ("flag", 3), ("name", "Me")),
            Object(1, 258, 258, ("level", 10), ("owner", 50), ("flag", 23), ("name", "Ally"), ("alliance", new Hashtable { ["id"] = 5.0, ["abbr"] = "AL" })),
            Object(1, 260, 258, ("level", 10), ("owner", 60), ("flag", 7), ("name", "Foe")));
        var me = f.Shown(256, 256);
        // The player's own city flies the player's flag (7), whatever the record says.
        Assert.Equal(("w7", Color.White, "Me", "[Lv.10]", ""), (Picture(me.flag), me.playerName!.Color, me.playerName.Value, me.LvText!.Value, me.unionName!.Value));
        // Owner 50 counts as an ally through alliance id 5, which turns the name green. Its flag
        // 23 shows as picture w99, whereas the enemy's flag 7 keeps its own number.
        var ally = f.Shown(258, 258);
        Assert.Equal(("w99", new Color(0, 1, 0, 1), "[AL]"), (Picture(ally.flag), ally.playerName!.Color, ally.unionName!.Value));
        var foe = f.Shown(260, 258);
        Assert.Equal(("w7", new Color(1, 0, 0, 1)), (Picture(foe.flag), foe.playerName!.Color));
        // Name board, texts and flag show once the city's picture came.
        Assert.Equal(BuildData.Shown, foe.flagTrans!.LocalPosition.Z);
        Assert.Equal(BuildData.Shown, foe.playerText!.LocalPosition.Z);
        Assert.Equal((260 + 258 * 512).ToString(), foe.GameObject.Name);
    }

    /// <summary>
    /// Only visible characters count, and colour tags are skipped in either letter case. In
    /// language 2, four characters give 180, which is 120 + 15 * 4, and "ab and cd" has nine and
    /// gives 255. Language 3 makes the same four characters wider, at 220.
    /// </summary>
    public static TheoryData<string, int, float> Widths => new()
    {
        { "<color=#ff0000>abcd</color>", 2, 180 },
        { "Farm", 2, 180 },
        { "<COLOR=#00ff00>ab</color> and <color=#0000ff>cd</COLOR>", 2, 120 + 15 * 9 },
        { "Farm", 3, 220 },
    };

    [Theory, MemberData(nameof(Widths))]
    public void AResourceNameBackgroundFitsTheCharactersTheNameShows(string name, int language, float width)
    {
        // The Lua long brackets take the name literally, so the tags need no escaping.
        f.Run($"resource_name = [[{name}]]");
        f.Game.SetLanguage(language);
        f.Refresh(Object(2, 258, 258, ("level", 2), ("res_type", 3)));
        var b = f.Shown(258, 258);
        Assert.Equal(width, b.resrect!.Size.X);
        Assert.Equal(name, b.resName!.Value);
        Assert.Equal("rss_stone_1", Picture(b.BuildPic));
        // The arguments are the resource type 3 and the level 2. The language is not among them,
        // since the row with language 3 expects the same call.
        Assert.Contains("getMapBuildName 3 2", f.Events());
    }

    [Fact]
    public void AResourcePointsIconAndGatheringFlagsFollowItsGatherer()
    {
        f.Refresh(
            Object(2, 256, 256, ("level", 1), ("res_type", 1), ("owner", 1)),
            Object(2, 258, 258, ("level", 1), ("res_type", 1), ("owner", 50), ("alliance", new Hashtable { ["id"] = 5.0 })),
            Object(2, 260, 258, ("level", 1), ("res_type", 1), ("owner", 60)),
            Object(2, 262, 258, ("level", 1), ("res_type", 9)));
        (string?, bool, bool) Look(int x, int y)
        {
            var b = f.Shown(x, y);
            return (b.ResStatus!.Transform.LocalPosition.Z == BuildData.Shown ? Picture(b.ResStatus) : null,
                b.Transform.Find("collect_flag_own")!.GameObject.ActiveSelf, b.Transform.Find("collect_flag_other")!.GameObject.ActiveSelf);
        }
        Assert.Equal(("icon_function_map_self1", true, false), Look(256, 256));
        Assert.Equal(("icon_function_map_ally1", false, true), Look(258, 258));
        Assert.Equal(("icon_function_map_enemy1", false, true), Look(260, 258));
        // An unknown kind has no picture, and nobody gathers there.
        Assert.Equal((null, false, false), Look(262, 258));
        Assert.Null(Picture(f.Shown(262, 258).BuildPic));
    }

    /// <summary>
    /// The columns are the owner, the end time and the icon. A nonzero end time switches own and
    /// allied forts from the zhaying to the zhanling picture, while an enemy's fort takes the
    /// general enemy icon. Owner 0 shows no icon even with an end time.
    /// </summary>
    public static TheoryData<long, long, string?> Forts => new()
    {
        { 1, 0, "zhaying_self" }, { 50, 0, "zhaying_ally" }, { 60, 0, "zhaying_enemy" },
        { 1, 5, "zhanling_self" }, { 50, 5, "zhanling_ally" }, { 60, 5, "icon_function_map_enemy1" },
        { 0, 5, null },
    };

    [Theory, MemberData(nameof(Forts))]
    public void AFortsIconTellsWhoHoldsItAndWhetherItIsTaken(long owner, long end, string? icon)
    {
        var fields = new List<(string, object)> { ("owner", owner), ("end_time", end) };
        // Only owner 50 gets the alliance that makes it an ally, so owner 60 stays an enemy.
        if (owner == 50) fields.Add(("alliance", new Hashtable { ["id"] = 5.0 }));
        f.Refresh(Object(3, 258, 258, fields.ToArray()));
        var b = f.Shown(258, 258);
        Assert.Equal("other_camp", Picture(b.BuildPic));
        Assert.Equal(icon, b.ResStatus!.Transform.LocalPosition.Z == BuildData.Shown ? Picture(b.ResStatus) : null);
    }

    /// <summary>
    /// A land with invade 0 must be missing from both ActivedBuilds and BuildList, yet GetBuildByXY
    /// still finds an object for it.
    /// </summary>
    [Fact]
    public void AnUninvadedLandShowsNothingAndLeavesItsDecorationsWhileAnInvadedOneIsACamp()
    {
        f.Refresh(Object(4, 256, 256, ("invade", 60)), Object(4, 258, 258, ("invade", 0)));
        Assert.False(Map.ActivedBuilds.ContainsKey(258 + 258 * 512));
        Assert.DoesNotContain(258 + 258 * 512, Map.BuildList);
        Assert.Equal("zhaying_enemy", Picture(f.Shown(256, 256).ResStatus));
        // The parked land's object still stands for its tile, for a march that ends there.
        Assert.Equal(258 + 258 * 512, Map.GetBuildByXY(258, 258)!.nPos);
    }

    [Fact]
    public void ARebelsBarShowsItsHealthAndGlobalsThatAnswerNothingGiveEmptyText()
    {
        // Health is cur_hp / hp_max, so 30 of 120 fills 0.25. The second rebel has hp_max 0 and
        // must give an empty bar, not the infinity of a float division by zero.
        f.Refresh(Object(5, 258, 258, ("cur_hp", 30), ("hp_max", 120), ("cfg_id", 4)), Object(5, 260, 258, ("cur_hp", 30), ("hp_max", 0), ("cfg_id", 9)));
        var a = f.Shown(258, 258);
        Assert.Equal(("Rebel 4", 0.25f, "npc_1"), (a.playerName!.Value, a.HpBanner!.FillAmount, Picture(a.BuildPic)));
        var b = f.Shown(260, 258);
        Assert.Equal(0f, b.HpBanner!.FillAmount);
        Assert.Null(Picture(b.BuildPic));
    }

    [Fact]
    public void OneRecordShowsPerFrameThenTheEffectsCheckThenTheTrim()
    {
        var world = new Hashtable
        {
            [1.0] = Object(5, 256, 256),
            [2.0] = "not a table",
            [3.0] = Object(5, 258, 258),
            [4.0] = Object(5, 260, 258),
        };
        Map.WorldHash = world;
        // Sets the remembered position to the present one, since RefreshBuildData drops a refresh
        // when the view has moved too far from it.
        Map.vLastFramePos = Map.ViewPortContent!.Position;
        Map.RefreshBuildData();
        // Four entries are given but three are counted, because the string is not a record.
        Assert.Equal(3, Map.m_curFrameBuildCount);
        var states = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            f.Frame();
            states.Add(Map.m_curFrameBuildCount);
        }
        // The first two frames count 3 down to 2 and 1. The frame that shows the last record goes
        // straight to -1, the next one moves on to -2, and the trim then returns to 0, where the
        // machine rests.
        Assert.Equal([2, 1, -1, -2, 0, 0], states);
        Assert.Equal(3, Map.ActivedBuilds.Count);
    }

    /// <summary>
    /// With 75 shown, a pool of 20 shrinks to 5, which makes 80 together. With 80 shown the pool
    /// keeps its 20, and 10 shown with 5 pooled is below the limit and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(75, 20, 5)]
    [InlineData(80, 20, 20)]
    [InlineData(10, 5, 5)]
    public void AfterARefreshThePoolIsTrimmedSoThatPooledAndShownMakeEighty(int shown, int pooled, int left)
    {
        var objects = new Hashtable[shown];
        // Lays the records out ten to a row, two tiles apart, so that no two share a tile key.
        // Record 74, for example, stands at (208, 254).
        for (var i = 0; i < shown; i++) objects[i] = Object(5, 200 + 2 * (i % 10), 240 + 2 * (i / 10));
        f.Cache.CacheRangeX = f.Cache.CacheRangeY = 40;
        f.Refresh(objects);
        Assert.Equal(shown, Map.ActivedBuilds.Count);
        while (Map.BuildBackUpList.Count > pooled) Map.BuildBackUpList.RemoveAt(Map.BuildBackUpList.Count - 1);
        while (Map.BuildBackUpList.Count < pooled) Map.BuildBackUpList.Add(Map.MakeBuild());
        // Jumps straight to the trim step, so the next frame works on exactly the pool size
        // prepared above.
        Map.m_curFrameBuildCount = -2;
        f.Frame();
        Assert.Equal(left, Map.BuildBackUpList.Count);
    }

    /// <summary>
    /// Bit n of city_status stands for effect n: 3 makes effects 0 and 1, and 4 makes effect 2
    /// alone. A bit that stays set keeps its existing object, so going from 3 to 1 leaves the same
    /// fire and removes only the smoke.
    /// </summary>
    [Fact]
    public void StatusBitsMakeNamedEffectsAboveTheCityAndClearBitsDestroyThem()
    {
        var key = 258 + 258 * 512;
        f.Refresh(Object(1, 258, 258, ("level", 3), ("owner", 60), ("city_status", 3)));
        var fire = Map.GetCityEffect(0, key)!;
        var smoke = Map.GetCityEffect(1, key)!;
        Assert.Equal(("CoverObj" + key, "CoverObj" + key), (fire.Name, smoke.Name));
        Assert.True(fire.ActiveSelf);
        var city = f.Shown(258, 258);
        Assert.Equal(city.Transform.Position.X, fire.Transform.Position.X, 2);
        Assert.True(fire.Transform.Position.Y > city.Transform.Position.Y);

        f.Refresh(Object(1, 258, 258, ("level", 3), ("owner", 60), ("city_status", 1)));
        Assert.Same(fire, Map.GetCityEffect(0, key));
        Assert.Null(Map.GetCityEffect(1, key));
        f.Refresh(Object(1, 258, 258, ("level", 3), ("owner", 60), ("city_status", 0)));
        Assert.Null(Map.GetCityEffect(0, key));

        // A tile that no longer holds a city loses its effects after the refresh.
        f.Refresh(Object(1, 258, 258, ("level", 3), ("owner", 60), ("city_status", 4)));
        Assert.NotNull(Map.GetCityEffect(2, key));
        // The record has to leave the cache first. The refresh of an unrelated tile then runs the
        // effects check, which finds no city behind the key.
        f.Cache.RemoveDataByPos(258, 258);
        f.Refresh(Object(5, 260, 258));
        Assert.Null(Map.GetCityEffectList(key));
        Assert.False(Map.ClearCityEffect(key));
    }

    [Fact]
    public void TileLookupsFindTheShownBuildingBeforeAParkedOneOfTheSameTile()
    {
        f.Refresh(Object(5, 258, 258));
        var shown = f.Shown(258, 258);
        // Gives a pooled object the key of the shown building by hand, so that both match the
        // lookup and only the search order decides.
        var stale = Map.BuildBackUpList[^1];
        stale.nPos = 258 + 258 * 512;
        Assert.Same(shown, Map.GetBuildByXY(258, 258));
        Assert.Same(shown, Map.GetBuild(258 + 258 * 512));
        Assert.Null(Map.GetBuildByXY(1, 1));
    }

    [Fact]
    public void TheLastRefreshIsDroppedOnceTheViewHasMovedSevenHundredTwentyTimesTheZoom()
    {
        // At zoom 0.5 the limit is 720 * 0.5 = 360. A shift of 359 is still accepted, and one more
        // unit reaches 360 and is dropped, so the limit itself already counts as too far.
        Map.MoveScr!.HandleScale(0.5f, Map.vCenterScreen);
        Map.WorldHash = new Hashtable { [1.0] = Object(5, 258, 258) };
        Map.vLastFramePos = Map.ViewPortContent!.Position;
        Map.ViewPortContent.Position += new Vector3(359, 0, 0);
        Map.RefreshBuildData();
        Assert.Equal(1, Map.m_curFrameBuildCount);
        // Clears the count left by the accepted refresh; otherwise a dropped one could not be told
        // from it.
        Map.m_curFrameBuildCount = 0;
        Map.ViewPortContent.Position += new Vector3(1, 0, 0);
        Map.RefreshBuildData();
        Assert.Equal(0, Map.m_curFrameBuildCount);
    }
}
