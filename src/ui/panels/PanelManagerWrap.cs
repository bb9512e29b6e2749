/*
 * Exposes PanelManager to Lua: plain members are bound by name, while the five operations that
 * take a callback go through hand-written wrappers. A wrapper checks its argument count, reads the
 * manager from slot 1 and turns the optional last argument into a delegate that ends in Once. It
 * returns 0 because what was made reaches the script only through that callback.
 */
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="PanelManager"/>. The operations that call back take a script function (or
/// nil), which is called at most once and then released.
/// </summary>
public static class PanelManagerWrap
{
    public static readonly ILuaClass Class = new LuaClass<PanelManager>()
        .Members("CheckUIActive", "CloseAllUI", "GetUI", "RemoveUI", "ClearAllUI", "ClearFunctionUI", "ReplacePanel",
            "PushPanel", "LoadObj", "AddPanelToStack", "GetConfig")
        .Function("GetEffectObj", GetEffectObj, results: 0)
        .Function("LoadCityBuildBoard", LoadCityBuildBoard, results: 0)
        .Function("LoadCityRoot", LoadCityRoot, results: 0)
        .Function("CreatePanelObj", CreatePanelObj, results: 0)
        .Function("CreateOtherObj", CreateOtherObj, results: 0);

    private static int CreatePanelObj(LuaState lua)
    {
        const string f = "PanelManager.CreatePanelObj";
        // The manager itself fills slot 1, so three arguments are manager, name and parent index,
        // and a fourth is the callback.
        lua.CheckArgCount(3, 4, f);
        var panels = LuaArg.Self<PanelManager>(lua, f);
        var fn = lua.Top >= 4 ? LuaArg.Function(lua, 4, f) : null;
        panels.CreatePanelObj(LuaArg.String(lua, 2, f), LuaArg.Int32(lua, 3, f), fn is null ? null : () => Once(fn));
        return 0;
    }

    private static int GetEffectObj(LuaState lua) => WithCallback<GameObject>(lua, "PanelManager.GetEffectObj", static (p, n, c) => p.GetEffectObj(n, c));

    private static int LoadCityRoot(LuaState lua) => WithCallback<GameObject>(lua, "PanelManager.LoadCityRoot", static (p, n, c) => p.LoadCityRoot(n, c));

    private static int LoadCityBuildBoard(LuaState lua) => WithCallback<GameObject>(lua, "PanelManager.LoadCityBuildBoard", static (p, n, c) => p.LoadCityBuildBoard(n, c));

    private static int CreateOtherObj(LuaState lua) => WithCallback<Template>(lua, "PanelManager.CreateOtherObj", static (p, n, c) => p.CreateOtherObj(n, c));

    /// <summary>An operation taking (name, callback); the script's function, if any, hears the one value it calls back with.</summary>
    private static int WithCallback<T>(LuaState lua, string f, Action<PanelManager, string?, Action<T?>?> operation) where T : class
    {
        lua.CheckArgCount(2, 3, f);
        var panels = LuaArg.Self<PanelManager>(lua, f);
        var fn = lua.Top >= 3 ? LuaArg.Function(lua, 3, f) : null;
        // Without a function the delegate stays null, which lets GetEffectObj skip instantiating a
        // cached effect that nobody would receive.
        operation(panels, LuaArg.String(lua, 2, f), fn is null ? null : value => Once(fn, value));
        return 0;
    }

    /// <summary>
    /// A null value still arrives as one nil argument, because params wraps it in an array, while
    /// CreatePanelObj passes none. The finally disposes the function even if the call throws.
    /// </summary>
    private static void Once(LuaFunction fn, params object?[] args)
    {
        try { fn.Call(args); }
        finally { fn.Dispose(); }
    }
}
