/*
 * Gives lua_gc its operation codes; the numbers must match Lua's C API.
 */
namespace Engine.Lua;

/// <summary>The operations of lua_gc.</summary>
public enum LuaGcOp
{
    Stop = 0,
    Restart = 1,
    Collect = 2,
    Count = 3,
    CountBytes = 4,
    Step = 5,
    SetPause = 6,
    SetStepMultiplier = 7,
}
