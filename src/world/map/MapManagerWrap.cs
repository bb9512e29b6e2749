using Engine.Lua;

namespace Quillbase;

/// <summary>The scripts' view of <see cref="MapManager"/> and of the tutorial controller it hands out.</summary>
public static class MapManagerWrap
{
    public static readonly ILuaClass[] Classes =
    [
        new LuaClass<MapManager>().Members("GuideScr", "LoadLocalMap", "ExitMap", "preLoadLocalMap", "ExitAnima", "ReSetAnima",
            "RefreshBuildData", "GetBackMusic"),
        new LuaClass<NoviceGuideCtr>().Members("bGuideWorld"),
    ];
}
