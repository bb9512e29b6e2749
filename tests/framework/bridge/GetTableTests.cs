/*
 * Checks how Lua tables become Hashtables and where GetTable delivers them. GetTable takes the
 * dotted path of a global, converts the table found there and hands it to the manager that its
 * route names. There are two conversions: GetTable and ParseTable turn native objects into
 * pointers, while GetPanelData and SetTable keep the objects themselves. Cycles and excessive
 * depth are refused with a Lua error.
 */
using System.Collections;
using Engine;
using Engine.Lua;
using Quillbase;

namespace Framework.Tests.Bridge;

public sealed class GetTableTests
{
    public static TheoryData<LuaVm> Vms => BridgeFixture.Vms;

    /// <summary>
    /// Covers each kind of value under the pointer rule. Nested tables become Hashtables of their
    /// own, a native object becomes a non-zero nint, and a function becomes a zero one.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void RuleAConvertsNestedTablesArraysAndNativeValuesAsPointers(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var native = f.Global("native", new GameObject(f.World, "native"));
        f.Run("""
            _GameData = { user_info = { name = 'ann', id = 42, vip = true, list = { 'a', 'b' }, [7] = { deep = 1.5 },
                                         obj = native, fn = function() end } }
            GetTable('_GameData.user_info')
            """);
        var h = f.Manager<GameManager>(ManagerName.Game).UserHash!;
        Assert.Equal("ann", h["name"]);
        Assert.Equal(42.0, h["id"]);
        Assert.Equal(true, h["vip"]);
        var list = Assert.IsType<Hashtable>(h["list"]);
        // Lua's array indices arrive as doubles. A Hashtable compares boxed keys by type as well
        // as value, so looking up the int 1 would find nothing.
        Assert.Equal("a", list[1.0]);
        Assert.Equal("b", list[2.0]);
        Assert.Equal(1.5, ((Hashtable)h[7.0]!)["deep"]);
        Assert.IsType<nint>(h["obj"]);
        Assert.NotEqual((nint)0, (nint)h["obj"]!);
        Assert.Equal((nint)0, h["fn"]);
        Assert.Equal(0, f.Lua.Top);
    }

    /// <summary>
    /// The object rule keeps the same native instance and wraps a function so that C# can still
    /// call it. A missing global and one that is not a table both give null, without an error.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void TheDictionaryViewKeepsNativeObjectsAndFunctions(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var native = f.Global("native", new GameObject(f.World, "native"));
        f.Run("panel_data = { obj = native, fn = function() return 5 end, sub = { [1] = 'x' } }");
        var h = DataConver.GetPanelData("panel_data")!;
        Assert.Same(native, h["obj"]);
        var fn = Assert.IsType<LuaFunction>(h["fn"]);
        Assert.Equal(new object?[] { 5.0 }, fn.Call());
        Assert.Equal("x", ((Hashtable)h["sub"]!)[1.0]);
        Assert.Null(DataConver.GetPanelData("no_such_table"));
        f.Run("not_a_table = 3");
        Assert.Null(DataConver.GetPanelData("not_a_table"));
    }

    /// <summary>
    /// SetTable empties and refills the Hashtable it is given, so others holding that instance see
    /// the new content; for null it makes a new one. It also uses up the LuaTable, which is no
    /// longer alive afterwards.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void SetTableClearsTheTargetAndParseTableUsesTheRouterRule(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var native = f.Global("native", new GameObject(f.World, "native"));
        var table = (LuaTable)f.Run("return { a = 1, obj = native }")[0]!;
        Hashtable? hash = new() { ["stale"] = 1 };
        var same = hash;
        DataConver.SetTable(table, ref hash);
        Assert.Same(same, hash);
        Assert.False(hash!.ContainsKey("stale"));
        Assert.Same(native, hash["obj"]);
        Assert.False(table.IsAlive);

        Hashtable? made = null;
        DataConver.SetTable((LuaTable)f.Run("return { b = 2 }")[0]!, ref made);
        Assert.Equal(2.0, made!["b"]);

        f.Run("parsed = { obj = native }");
        f.Lua.GetGlobal("parsed");
        var parsed = DataConver.ParseTable(f.Lua, -1);
        // ParseTable reads the table at the given index and leaves it on the stack, so the caller
        // has to pop it. The check for an empty stack below depends on this.
        f.Lua.Pop(1);
        Assert.IsType<nint>(parsed["obj"]);
        Assert.Equal(0, f.Lua.Top);
    }

    /// <summary>
    /// nest(n) wraps a table n − 1 times, giving n levels: 64 are accepted and 65 refused. A table
    /// reached twice side by side is not a cycle, so "shared" must pass; a check that merely
    /// remembered every table seen would refuse it.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void SelfReferencingAndTooDeepTablesAreRefusedWithALuaError(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var r = f.Run("""
            local cyc = {}; cyc.inner = { back = cyc }
            GLobalConst = cyc
            local ok1, m1 = pcall(GetTable, 'GLobalConst')
            local ok2, m2 = pcall(GetNewMsgTable, cyc)
            local function nest(n) local t = {} for i = 1, n - 1 do t = { t } end return t end
            GLobalConst = nest(65)
            local ok3, m3 = pcall(GetTable, 'GLobalConst')
            GLobalConst = nest(64)
            local ok4 = pcall(GetTable, 'GLobalConst')
            local shared = { 1 }
            _GameData = { user_info = { a = shared, b = shared } }
            local ok5 = pcall(GetTable, '_GameData.user_info')
            return ok1, m1, ok2, m2, ok3, m3, ok4, ok5
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("refers to itself", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("refers to itself", (string)r[3]!);
        Assert.Equal(false, r[4]);
        Assert.Contains("deeper than 64", (string)r[5]!);
        Assert.Equal(true, r[6]);
        Assert.Equal(true, r[7]);
        // Of the three tables offered as GLobalConst, the one 64 levels deep is accepted, and that
        // one reaches the manager.
        Assert.NotNull(f.Manager<GameManager>(ManagerName.Game).globalConstHash);
    }

    /// <summary>
    /// Gives each table its own marker value, so a route that delivered to the wrong manager or
    /// field would show.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void TablesReachTheirReceivers(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        f.Run("""
            GLobalConst = { c = 1 }
            _GameData = { user_info = { u = 1 }, grid_info = { g = 1 }, march_list_info = { m = 1 }, building_info_kv = { [3] = { lv = 2 } } }
            flag_data = { ['12'] = { 'x', 'flag' } }
            alliance_color = { [5.9] = { r = 1, g = 0.5, b = 0.25 }, ['7'] = { g = 1 }, [8] = 'skip' }
            for _, name in ipairs({ 'GLobalConst', '_GameData.user_info', '_GameData.grid_info', '_GameData.march_list_info',
                                    '_GameData.building_info_kv', 'flag_data', 'alliance_color' }) do
              GetTable(name)
            end
            """);
        var game = f.Manager<GameManager>(ManagerName.Game);
        var map = f.Manager<MapManager>(ManagerName.Map);
        Assert.Equal(1.0, game.globalConstHash!["c"]);
        Assert.Equal(1.0, game.UserHash!["u"]);
        Assert.Equal(1.0, map.WorldHash!["g"]);
        // The key '12' was a string in Lua and stays one, while the position inside the list is a
        // double.
        Assert.Equal("flag", ((Hashtable)map.FlagHash!["12"]!)[2.0]);
        Assert.Equal(1.0, f.Manager<MarchManager>(ManagerName.March).MarchHash!["m"]);
        Assert.Equal(2.0, ((Hashtable)f.Manager<CityManager>(ManagerName.City).BuildHash![3.0]!)["lv"]);
        // One colour is left out of three entries. Its key 5.9 is cut to 5, and alpha is 0 because
        // the entry gives none. The entries '7' and 8 add nothing and raise no error.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0), Assert.Single(map.Alliance_Colors).Value);
        Assert.Equal(5, map.Alliance_Colors.Keys.Single());
        Assert.True(f.World.Console.Contains("<color=#ffffff>Get Table alliance_colorFrom Lua</color>"));
    }

    [Theory, MemberData(nameof(Vms))]
    public void EveryRouteAcceptsATableAndGetTableReturnsNothing(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        // The fixture does not register this manager, and one of the routes needs it; without it
        // the loop below would stop with an error.
        f.Add<DBManager>(ManagerName.DB);
        // Adding or removing a route has to be matched here.
        Assert.Equal(13, DataConverRoutes.Names.Count);
        // Stores a value at a dotted path, making the tables on the way. Tables that already exist
        // are kept, so names sharing a first part build on one another.
        f.Run("""
            function put(path, value)
              local t, parts = _G, {}
              for p in path:gmatch('[^.]+') do parts[#parts + 1] = p end
              for i = 1, #parts - 1 do t[parts[i]] = t[parts[i]] or {}; t = t[parts[i]] end
              t[parts[#parts]] = value
            end
            """);
        foreach (var name in DataConverRoutes.Names)
        {
            // One table carries the fields of several routes, so the same value can be offered to
            // all of them. select('#') counts the results, which tells returning nothing apart
            // from returning nil.
            var r = f.Run($"put('{name}', {{ [1] = {{ name = 'p', fun = 1 }}, gameversion = '1', fileversion = 2 }}) return select('#', GetTable('{name}'))");
            Assert.Equal(new object?[] { 0.0 }, r);
        }
    }

    /// <summary>
    /// The cyclic table under a name without a route still fails, which shows that conversion comes
    /// before the route is looked up. Text in place of a table, or a path that leads nowhere, is
    /// logged and then ignored.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void UnknownNamesAreConvertedAndDroppedAndNonTablesRouteNothing(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var r = f.Run("""
            no_route = { a = { b = 1 } }
            GetTable('no_route')
            GLobalConst = 'text'
            GetTable('GLobalConst')
            GetTable('_GameData.missing.deeper')
            local cyc = {}; cyc.me = cyc; no_route = cyc
            return pcall(GetTable, 'no_route')
            """);
        Assert.Equal(false, r[0]);
        Assert.True(f.World.Console.Contains("Get Table no_routeFrom Lua"));
        Assert.True(f.World.Console.Contains("Get Table GLobalConstFrom Lua"));
        Assert.True(f.World.Console.Contains("Get Table _GameData.missing.deeperFrom Lua"));
        Assert.Null(f.Manager<GameManager>(ManagerName.Game).globalConstHash);
    }

    /// <summary>
    /// The table is valid and only the manager is missing, so the failure comes from delivery. The
    /// message names the absent receiver.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void ARouteWithoutItsReceiverIsAScriptError(LuaVm vm)
    {
        using var f = new BridgeFixture(vm, withManagers: false);
        var r = f.Run("GLobalConst = {} return pcall(GetTable, 'GLobalConst')");
        Assert.Equal(false, r[0]);
        Assert.Contains("no GameManager is registered", (string)r[1]!);
    }
}
