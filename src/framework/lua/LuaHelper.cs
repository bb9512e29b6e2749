using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>Static access for the scripts to the managers, component types and two callback helpers.</summary>
public static class LuaHelper
{
    /// <summary>The component type of that name among the program's own registered components, or null.</summary>
    public static Type? GetType(string className) => ComponentRegistry.Resolve(className);

    private static T? Get<T>(string key) where T : class => AppFacade.Instance.GetManager<T>(key);

    public static LogManager? GetLog() => Get<LogManager>(ManagerName.Log);
    public static SDKManager? GetSDK() => Get<SDKManager>(ManagerName.SDK);
    public static TimerManager? GetTimerManager() => Get<TimerManager>(ManagerName.Timer);
    public static PanelManager? GetPanelManager() => Get<PanelManager>(ManagerName.Panel);
    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);
    public static MusicManager? GetMusicManager() => Get<MusicManager>(ManagerName.Music);
    public static ImageManger? GetImageManager() => Get<ImageManger>(ManagerName.Pic);
    public static DBManager? GetDBManager() => Get<DBManager>(ManagerName.DB);
    public static MapManager? GetMapManager() => Get<MapManager>(ManagerName.Map);
    public static CityManager? GetCityManager() => Get<CityManager>(ManagerName.City);
    public static GameManager? GetGameManager() => Get<GameManager>(ManagerName.Game);
    public static LuaManager? GetLuaManager() => Get<LuaManager>(ManagerName.Lua);
    public static UpdateManager? GetUpdateManager() => Get<UpdateManager>(ManagerName.Update);

    /// <summary>Calls the function with the buffer (when given), then notes the buffer's size on the console.</summary>
    public static void OnCallLuaFunc(byte[]? buffer, LuaFunction? func)
    {
        func?.Invoke(buffer);
        Facade.World?.Console.Warning("OnCallLuaFunc length:>>" + (buffer?.Length ?? 0));
    }

    /// <summary>Notes the text on the console, then calls the function with it (when given).</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        data ??= "";
        Facade.World?.Console.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Invoke(data);
    }
}
