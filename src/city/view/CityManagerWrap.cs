using System.Collections;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="CityManager"/> and of the slots it hands out. "SetMapData" takes up to five
/// arguments and ignores them; "SetBuildHash" takes a script table (converted as the table router converts it)
/// or a table read back with "GetBuildHash"; "LoadImage" takes a script function as its completion.
/// </summary>
public static class CityManagerWrap
{
    public static readonly ILuaClass[] Classes =
    [
        new LuaClass<RootData>().Members(
            "nPos", "nBuildID", "nBuildType", "nBuildStatus", "nLv", "CdTime", "bonus", "chest", "GameObject", "Transform"),
        new LuaClass<CityManager>()
            .Members("SetSoundCount", "GetBuildHash")
            .Function("SetBuildHash", SetBuildHash, results: 0)
            .Function("SetMapData", SetMapData, results: 0)
            .Members(
                "GetMemoryInfo", "GetBuildLV", "GetRoot", "CanBuildLVUp", "IsExitBuild", "IsPosEmpty", "RefreshBuildByID",
                "AddBuildAnima", "RemoveAllBuildAnima", "RemoveBuildAnima", "RefreshBuild", "BuildCallBack", "ViewBuild",
                "ClickBuildAnima", "SetAutoMove", "MoveToBuild", "clicksoidler", "clickHarvestIcon", "clickrepair",
                "clickboxef", "clickitem", "GuideToClickBuild", "MoveToPos", "MapAutoMove", "MapAutoBack", "ResumeScale",
                "ExitCity", "StopAllAnima", "StartAllAnima", "ReSetCity", "HideBuild")
            .Function("LoadImage", LoadImage, results: 0)
            .Members("ReStart", "SetMusicCount", "GetBackMusic", "boardParent", "boardTxtParent", "IsCreateCity", "IsCheckGuide"),
    ];

    private static int SetMapData(LuaState lua)
    {
        const string f = "CityManager.SetMapData";
        lua.CheckArgCount(1, 6, f);
        LuaArg.Self<CityManager>(lua, f).SetMapData();
        return 0;
    }

    private static int SetBuildHash(LuaState lua)
    {
        const string f = "CityManager.SetBuildHash";
        lua.CheckArgCount(2, f);
        var city = LuaArg.Self<CityManager>(lua, f);
        city.SetBuildHash(lua.TypeOf(2) switch
        {
            LuaType.Nil => null,
            LuaType.Table => DataConver.ParseTable(lua, 2),
            _ => LuaArg.Object<Hashtable>(lua, 2, f),
        });
        return 0;
    }

    private static int LoadImage(LuaState lua)
    {
        const string f = "CityManager.LoadImage";
        lua.CheckArgCount(5, 6, f);
        var city = LuaArg.Self<CityManager>(lua, f);
        city.LoadImage(LuaArg.String(lua, 2, f), LuaArg.String(lua, 3, f), LuaArg.String(lua, 4, f) ?? "",
            LuaArg.Object<Transform>(lua, 5, f), lua.Top >= 6 ? ResourceLuaArgs.Action(lua, 6, f) : null);
        return 0;
    }
}
