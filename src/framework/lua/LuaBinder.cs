/*
 * Gathers the script-visible classes into one flat list, from member lists written inline and from
 * those the wrap types hold, and registers the whole list on the Lua state that
 * LuaManager.InitStart is setting up.
 */
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// Every wrapper class the scripts can use, registered in this order when the state is created. A subsystem
/// exposes a class by adding its member list here.
/// </summary>
public static class LuaBinder
{
    /// <summary>
    /// Members are named by strings, so renaming a C# method listed here still compiles and its
    /// string must be changed by hand. A spread entry puts its classes in at that place:
    /// EngineWraps.Classes adds nine, GameObject first and Color last.
    /// </summary>
    public static readonly List<ILuaClass> Classes =
    [
        new LuaClass<LuaManager>().Members(
            "InitStart", "RunGameLua", "InitBaseLuaBundle", "InitLuaBundle", "ClearLuaBundle", "SetLuaBundle", "SetFileData",
            "DoFile", "DoFile2", "DoConfigFile", "DoFileByByte", "CallFunction", "CallFunction_Arg", "LuaGC", "Close",
            "UpdateEvent", "LateUpdateEvent", "FixedUpdateEvent", "Reset"),
        new LuaClass(typeof(LuaHelper)).Members(
            "GetType", "GetLog", "GetSDK", "GetTimerManager", "GetPanelManager", "GetNetManager", "GetMusicManager",
            "GetImageManager", "GetDBManager", "GetMapManager", "GetCityManager", "GetGameManager", "GetLuaManager",
            "GetUpdateManager", "OnCallLuaFunc", "OnJsonCallFunc"),
        UtilWrap.Class,
        TimerManagerWrap.Class,
        UpdateManagerWrap.Class,
        ImageMangerWrap.Class,
        MusicManagerWrap.Class,
        PanelManagerWrap.Class,
        LuaBehaviourWrap.Class,
        WaitPanelWrap.Class,
        .. EffectWraps.Classes,
        LogManagerWrap.Class,
        .. GameManagerWrap.Classes,
        AppConstWrap.Class,
        .. NetworkManagerWrap.Classes,
        .. PlatformWraps.Classes,
        .. EngineWraps.Classes,
        .. MapManagerWrap.Classes,
        .. CityManagerWrap.Classes,
        NoviceGuideCtrWrap.Class,
        MathScrWrap.Class,
        .. UiWidgetWraps.Classes,
        .. BindingWraps.Classes,
        .. ChatComponents.Classes,
    ];

    /// <summary>
    /// InitStart calls this after OpenLibraries and before Start; an exception here is logged there
    /// and skips the rest of the set-up. The scratch state in CompileProblem goes without it, since
    /// its chunks are loaded but not run.
    /// </summary>
    public static void Bind(LuaState lua) => lua.RegisterClasses(Classes);
}
