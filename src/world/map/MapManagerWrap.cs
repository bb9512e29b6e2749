using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="MapManager"/> and of the tutorial controller it hands out. "GetMapData" takes a
/// script function, which gets the asset's bytes as a string (nil when the bundle lacks it); "SetHash" and
/// "SetFlagHash" take script tables, converted as the table router converts them.
/// </summary>
public static class MapManagerWrap
{
    public static readonly ILuaClass[] Classes =
    [
        new LuaClass<MapManager>()
            .Members("preLoadLocalMap", "LoadLocalMap", "ExitMap", "ExitAnima", "LoadSceneBuildData", "GetWorldHash",
                "GetFlagHash", "GetBackMusic", "SetMusicCount", "SetSoundValue", "nMaxArrayX", "nMaxArrayY", "fMinDisForSend",
                "GuideScr", "RefreshBuildData")
            .Function("GetMapData", GetMapData, results: 0)
            .Function("SetHash", lua => SetTable(lua, "MapManager.SetHash", static (m, t) => m.SetHash(t)), results: 0)
            .Function("SetFlagHash", lua => SetTable(lua, "MapManager.SetFlagHash", static (m, t) => m.SetFlagHash(t)), results: 0),
    ];

    private static int GetMapData(LuaState lua)
    {
        const string f = "MapManager.GetMapData";
        lua.CheckArgCount(3, f);
        var map = LuaArg.Self<MapManager>(lua, f);
        var name = lua.CheckString(2, f);
        var callback = LuaArg.Function(lua, 3, f);
        map.GetMapData(name, callback is null ? null : bytes =>
        {
            // A script error in the callback is logged with its traceback; the map data is kept all the same.
            try { callback.Invoke(bytes); }
            catch (LuaException e) { Util.LogError(e.FullText, true); }
            finally { callback.Dispose(); }
        });
        return 0;
    }

    private static int SetTable(LuaState lua, string f, Action<MapManager, System.Collections.Hashtable?> set)
    {
        lua.CheckArgCount(2, f);
        var map = LuaArg.Self<MapManager>(lua, f);
        if (!lua.IsNil(2) && lua.TypeOf(2) != LuaType.Table) throw lua.TypeError(2, f, "table");
        set(map, lua.IsNil(2) ? null : DataConver.ParseTable(lua, 2));
        return 0;
    }
}
