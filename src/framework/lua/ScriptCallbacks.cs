using Engine;

namespace Quillbase;

/// <summary>
/// The one road for script functions that templates and data name (button and group callbacks, countdown and
/// bar ends, list and row callbacks): they arrive with hot-updated bundles, so they resolve over the scripts' own
/// tables only (<see cref="LuaManager.CallNamedFunction"/>).
/// </summary>
public static class ScriptCallbacks
{
    /// <summary>Calls <paramref name="function"/> of the script table <paramref name="module"/>; null when not handled.</summary>
    public static object?[]? Call(string module, string function, params object?[] args) => Lua?.CallNamedFunction(module, function, args);

    /// <summary>Calls the global script function <paramref name="function"/>; null when not handled.</summary>
    public static object?[]? CallGlobal(string function, params object?[] args) => Lua?.CallNamedFunction(null, function, args);

    /// <summary>
    /// The common form of a template's callback: <paramref name="function"/> of the module named like
    /// <paramref name="panel"/> when that object is set, else the global function; nothing for an empty name.
    /// </summary>
    public static object?[]? Call(EngineObject? panel, string? function, params object?[] args)
    {
        if (string.IsNullOrEmpty(function)) return null;
        var name = panel switch
        {
            GameObject go when go.IsAlive() => go.Name,
            Component c when c.IsAlive() => c.Name,
            _ => null,
        };
        return name is null ? CallGlobal(function, args) : Call(name, function, args);
    }

    private static LuaManager? Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
}
