namespace Engine.Lua;

/// <summary>How a script function named by data resolved (<see cref="LuaState.CallScriptFunction"/>).</summary>
public enum ScriptFunctionLookup
{
    Found,

    /// <summary>No such global table or function.</summary>
    Missing,

    /// <summary>The name reaches a library, native or wrapper function, which data may not call.</summary>
    Refused,
}
