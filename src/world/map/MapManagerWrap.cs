using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="MapManager"/> and of the world buildings it hands out.
/// "GetMapData" takes a script function, which gets the asset's bytes as a string (nil when the bundle lacks it);
/// "SetHash", "SetFlagHash" and "InitAlliance_color" take script tables, converted as the table router converts them;
/// "RefreshMiniMap" reads its dominion list in place; "CheckAllCityEffect" takes an array of tile keys.
/// </summary>
public static class MapManagerWrap
{
    public static readonly ILuaClass[] Classes =
    [
        new LuaEnum<ClickType>(),
        new LuaEnum<InputType>(),
        new LuaEnum<WorldBuildType>(),
        new LuaClass<MapManager>()
            .Members(
                // the map core
                "preLoadLocalMap", "LoadLocalMap", "ExitMap", "ExitAnima", "LoadSceneBuildData", "GetWorldHash",
                "GetFlagHash", "GetBackMusic", "SetMusicCount", "SetSoundValue", "nMaxArrayX", "nMaxArrayY", "fMinDisForSend",
                "GuideScr",
                // the buildings
                "RefreshBuildData", "GetBuildByXY", "GetCityEffectList", "GetCityEffect", "SetCityEffect", "ClearCityEffect",
                "GetTextParent", "GetEffectParent", "GetDeActiveParent", "GetBuildParent",
                // the view and taps
                "IsMePos", "SetMePos", "GoHome", "GoHomeByMiniMap", "GoToPos", "SetLinkPos", "settransferpos", "GetCameraRect",
                "ReSetAnima", "RefershArow", "MapClick", "ClickCaptiveHeroBtn", "GetBuild", "GovernmentCallback", "WonderCallback",
                "OnClickMap", "OnBtnUpByMap", "SetIsShowland", "SetIsShowText", "SetFingerStatus", "ShowOtherCityEffect",
                // the land map and the minimap
                "ClearVerColList", "SetVerColAlone", "SetVerCol", "SetOwnLandUV", "SetEmptyLandUV", "SetMeshVerColor",
                "CreateLandTriangle1", "CreateLandBackTriangle", "ClickLandMapCallBack", "CaclusteLandMapPos", "convertServerPos2RT")
            .Function("GetMapData", GetMapData, results: 0)
            .Function("SetHash", lua => SetTable(lua, "MapManager.SetHash", static (m, t) => m.SetHash(t)), results: 0)
            .Function("SetFlagHash", lua => SetTable(lua, "MapManager.SetFlagHash", static (m, t) => m.SetFlagHash(t)), results: 0)
            .Function("InitAlliance_color", lua => SetTable(lua, "MapManager.InitAlliance_color", static (m, t) => m.InitAlliance_color(t ?? new())), results: 0)
            .Function("RefreshMiniMap", RefreshMiniMap, results: 0)
            .Function("CheckAllCityEffect", CheckAllCityEffect, results: 0),
        new LuaClass<BuildData>().Members("BuildObj", "nPos", "nCityStatus", "nX", "nY", "nID", "nIndex", "BuildType", "bAct", "GameObject", "Transform"),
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

    private static int RefreshMiniMap(LuaState lua)
    {
        const string f = "MapManager.RefreshMiniMap";
        lua.CheckArgCount(2, f);
        var map = LuaArg.Self<MapManager>(lua, f);
        if (!lua.IsNil(2) && lua.TypeOf(2) != LuaType.Table) throw lua.TypeError(2, f, "table");
        // nil is an empty list: the texture's pixels are kept, nothing is painted.
        map.RefreshMiniMap(lua, 2);
        return 0;
    }

    private static int CheckAllCityEffect(LuaState lua)
    {
        const string f = "MapManager.CheckAllCityEffect";
        lua.CheckArgCount(2, f);
        var map = LuaArg.Self<MapManager>(lua, f);
        if (lua.IsNil(2))
        {
            map.CheckAllCityEffect(null);
            return 0;
        }
        var keys = new List<int>();
        foreach (var v in LuaArg.Array(lua, 2, f))
            if (v is double d) keys.Add((int)d);
        map.CheckAllCityEffect(keys);
        return 0;
    }
}
