using System.Numerics;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// Argument readers for the resource managers' script wrappers: callbacks from script functions (each runs at
/// most once, so its reference is released after the call) and vectors from {x=, y=, z=} tables.
/// </summary>
internal static class ResourceLuaArgs
{
    public static Action? Action(LuaState lua, int i, string f)
    {
        if (lua.IsNil(i)) return null;
        if (lua.ToNative(i) is Action made) return made;
        var fn = lua.ToFunction(i) ?? throw lua.TypeError(i, f, "function");
        return () =>
        {
            try { fn.Invoke(); }
            finally { fn.Dispose(); }
        };
    }

    public static Action<bool>? FlagAction(LuaState lua, int i, string f)
    {
        if (lua.IsNil(i)) return null;
        if (lua.ToNative(i) is Action<bool> made) return made;
        var fn = lua.ToFunction(i) ?? throw lua.TypeError(i, f, "function");
        return flag =>
        {
            try { fn.Invoke(flag); }
            finally { fn.Dispose(); }
        };
    }

    /// <summary>A callback that gets the very value the script passed as its argument array.</summary>
    public static Action<object?[]>? ArrayAction(LuaState lua, int i, int arrayIndex, string f)
    {
        if (lua.IsNil(i)) return null;
        if (lua.ToNative(i) is Action<object?[]> made) return made;
        var fn = lua.ToFunction(i) ?? throw lua.TypeError(i, f, "function");
        var array = lua.IsNil(arrayIndex) ? null : lua.ToRef(arrayIndex);
        return _ =>
        {
            try { fn.Invoke(array); }
            finally
            {
                fn.Dispose();
                array?.Dispose();
            }
        };
    }

    public static Vector2 Vector2(LuaState lua, int i, string f)
    {
        if (lua.ToNative(i) is Vector2 v) return v;
        using var t = lua.ToTable(i) ?? throw lua.TypeError(i, f, "Vector2 or {x=, y=}");
        return new Vector2(Number(t["x"]), Number(t["y"]));
    }

    public static Vector3 Vector3(LuaState lua, int i, string f)
    {
        if (lua.ToNative(i) is Vector3 v) return v;
        if (lua.IsNil(i)) return System.Numerics.Vector3.Zero;
        using var t = lua.ToTable(i) ?? throw lua.TypeError(i, f, "Vector3 or {x=, y=, z=}");
        return new Vector3(Number(t["x"]), Number(t["y"]), Number(t["z"]));
    }

    private static float Number(object? value) => value is double d ? (float)d : 0f;
}
