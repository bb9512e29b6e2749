/*
 * Checks that DominionList gives the same alliances and tiles whether it reads a Lua table on the
 * stack or the hash table converted from it. The expected shape is
 * list[0][alliance].tileList[group][n] with x and y in each tile, and the scripts here bend each
 * level of it. Listed turns a list into sorted tuples and SameListing compares two of them, so the
 * order in which a table is walked does not matter. The tests run once for each Lua version that
 * TestLua offers.
 */
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace WorldMap.Tests;

/// <summary>The dominion list read in place from a script table, against the same table converted.</summary>
public sealed class DominionListTests
{
    public static TheoryData<LuaVm> Vms => TestLua.Vms;

    /// <summary>
    /// Entry 5 mixes a long run, a group with text keys and two values that are no tables. Entries
    /// 6 to 8 break the shape one level deeper each time: no table, no tileList, a tileList that is
    /// a number. The entries x and 9 hide values behind metatables, which a raw read does not see.
    /// </summary>
    private const string Mixed = """
        local run = {}
        for i = 1, 1300 do run[i] = { x = i, y = 2 * i } end
        return { [0] = {
          [5] = { tileList = { run, { a = { x = 1, y = 2 }, b = 'no tile' }, 'no group' } },
          ['12'] = { tileList = { { { x = '100', y = ' 7 ' }, { x = '1.5', y = 'y' } } } },
          [13.5] = { tileList = { { { x = 2.5, y = -3.5 }, { x = 1e300, y = -1e300 }, { y = 4 }, { x = true, y = {} } } } },
          x = { tileList = { { setmetatable({ y = 1 }, { __index = function() return 9 end }) } } },
          [6] = 'no entry',
          [7] = {},
          [8] = { tileList = 3 },
          [9] = setmetatable({}, { __index = { tileList = { { { x = 1, y = 1 } } } } }),
        } }
        """;

    private static List<(int Id, (int X, int Y)[] Tiles)> Listed(DominionList list)
    {
        var result = new List<(int, (int, int)[])>();
        for (var a = 0; a < list.Count; a++)
        {
            // Tiles come as one flat run of numbers, x then y, so the tile count is half the
            // length and tile i sits at 2 * i and 2 * i + 1.
            var t = list.Tiles(a);
            var tiles = new (int, int)[t.Length / 2];
            for (var i = 0; i < tiles.Length; i++) tiles[i] = (t[2 * i], t[2 * i + 1]);
            result.Add((list.Id(a), tiles.Order().ToArray()));
        }
        return result.OrderBy(e => e.Item1).ThenBy(e => e.Item2.Length).ToList();
    }

    private static void SameListing(List<(int Id, (int X, int Y)[] Tiles)> expected, List<(int Id, (int X, int Y)[] Tiles)> actual)
    {
        // The ids are compared first, which also proves equal lengths, so the loop can index both
        // lists by the same i.
        Assert.Equal(expected.Select(e => e.Id), actual.Select(e => e.Id));
        for (var i = 0; i < expected.Count; i++) Assert.Equal(expected[i].Tiles, actual[i].Tiles);
    }

    [Theory, MemberData(nameof(Vms))]
    public void AScriptTableReadsInPlaceAsItsConvertedHashTableReads(LuaVm vm)
    {
        using var lua = new LuaState(vm);
        lua.DoString("list = (function() " + Mixed + " end)()");
        lua.GetGlobal("list");
        var list = new DominionList();
        Assert.True(list.Read(lua, 1));
        // The read must leave the stack as it found it, with only the list on it; the conversion
        // below reads the same slot 1.
        Assert.Equal(1, lua.Top);
        var inPlace = Listed(list);

        // An entry that is a table is listed even without tiles, as 7, 8 and 9 show, while the
        // text under 6 is not listed. Entry 5 holds (1, 2) twice, once from the run and once from
        // the group with key a, so duplicates are kept and it has 1301 tiles.
        var expected = new List<(int, (int, int)[])>
        {
            // "x" and raw reads: the metatable's 9 is never seen.
            (0, [(0, 1)]),
            (5, [.. Enumerable.Range(1, 1300).Select(i => (i, 2 * i)).Append((1, 2)).Order()]),
            (7, []),
            (8, []),
            (9, []),
            // Text parses as a decimal integer or gives 0.
            (12, [(0, 0), (100, 7)]),
            // 13.5 and 2.5 round to the even neighbour, -3.5 to -4; far numbers stop at the integer range.
            (14, [(0, 0), (0, 4), (2, -4), (int.MaxValue, int.MinValue)]),
        };
        SameListing(expected, inPlace);

        var converted = new DominionList();
        Assert.True(converted.Read(DataConver.ParseTable(lua, 1)));
        SameListing(inPlace, Listed(converted));
    }

    [Theory, MemberData(nameof(Vms))]
    public void WithoutATableUnderZeroNothingIsListedAndAReadReplacesTheLast(LuaVm vm)
    {
        using var lua = new LuaState(vm);
        var list = new DominionList();
        lua.DoString("list = { [0] = { [3] = { tileList = { { { x = 1, y = 1 }, { x = 2, y = 2 } } } } } }");
        lua.GetGlobal("list");
        // A negative index counts from the top of the stack, so -1 names the same single value
        // that index 1 names below.
        Assert.True(list.Read(lua, -1));
        Assert.Equal((1, 2), (list.Count, list.TileCount));
        // In the third case the key is the text '0', which is not the number 0 in Lua, so a
        // complete list under it is still not found.
        foreach (var none in new[] { "{}", "{ [0] = 5 }", "{ ['0'] = { [3] = { tileList = { { { x = 1, y = 1 } } } } } }", "5", "nil" })
        {
            lua.Top = 0;
            lua.DoString("list = " + none);
            lua.GetGlobal("list");
            Assert.False(list.Read(lua, 1), none);
            // The counts must fall to zero on a failed read as well, or the two tiles of the first
            // read would still be listed.
            Assert.Equal((0, 0), (list.Count, list.TileCount));
            Assert.Equal(1, lua.Top);
        }
    }

    [Theory, MemberData(nameof(Vms))]
    public void ATableReachingItselfIsReadAsFarAsTheListGoes(LuaVm vm)
    {
        using var lua = new LuaState(vm);
        // The loops hang on the fields self and back, which are no part of the list's shape. The
        // read goes down a fixed number of levels by known names, so it ends and finds the one
        // tile.
        lua.DoString("""
            list = { [0] = { [5] = { tileList = { { { x = 1, y = 2 } } } } } }
            list[0][5].self = list[0][5]
            list[0][5].tileList[1][1].back = list
            """);
        lua.GetGlobal("list");
        var list = new DominionList();
        Assert.True(list.Read(lua, 1));
        SameListing([(5, [(1, 2)])], Listed(list));
    }

    [Theory, MemberData(nameof(Vms))]
    public void OneListReadsFromOneStateAfterAnother(LuaVm vm)
    {
        var list = new DominionList();
        for (var round = 1; round <= 2; round++)
        {
            // The state is disposed at the end of each round while the list lives on, so the
            // second read must not depend on anything tied to the first state.
            using var lua = new LuaState(vm);
            lua.DoString($"list = {{ [0] = {{ [{round}] = {{ tileList = {{ {{ {{ x = {round}, y = 0 }} }} }} }} }} }}");
            lua.GetGlobal("list");
            Assert.True(list.Read(lua, 1));
            SameListing([(round, [(round, 0)])], Listed(list));
        }
    }
}
