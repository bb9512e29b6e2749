/*
 * Builds the table of Util functions that Lua scripts can call. Members listed by name are bound
 * straight from Util, while the four Function entries go through the handlers below, which read
 * the Lua stack by position. A handler checks its arguments, calls Util, pushes what came back and
 * returns how many values it pushed.
 */
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="Util"/>: everything but the generic component operations. The script calls take
/// their arguments as trailing values, and "Random" picks the integer form when both bounds are whole numbers.
/// </summary>
public static class UtilWrap
{
    public static readonly ILuaClass Class = new LuaClass(typeof(Util)).Members(
            "ColorNormal", "ColorRed", "ColorGreen", "gamemager",
            "Log", "Logred", "LogWarning", "LogError", "logobject", "LogServer",
            "GetKey", "GetInt", "GetString", "HasKey", "SetInt", "SetString", "RemoveData",
            "Int", "Long", "Float", "Uid", "GetTime", "BitMoveLeft", "BitMoveRight",
            "Child", "Peer", "ClearChild", "SetActive",
            "DataPath", "GetRelativePath", "GetFileText", "NetAvailable", "IsWifi", "ClearMemory")
        .Function("CallMethod", CallMethod, isStatic: true)
        .Function("CallMethod_Arg", CallMethodArg, isStatic: true)
        .Function("CallGlobalMethod", CallGlobalMethod, isStatic: true)
        .Function("Random", Random, isStatic: true, results: 1);

    private static int CallMethod(LuaState lua)
    {
        if (lua.Top < 2) throw new LuaException("wrong number of arguments to 'Util.CallMethod' (2 or more expected)");
        var module = lua.CheckString(1, "Util.CallMethod");
        var func = lua.CheckString(2, "Util.CallMethod");
        // Slots 1 and 2 name the target, so the trailing arguments start at slot 3.
        return PushResults(lua, Util.CallMethod(module, func, Rest(lua, 3)));
    }

    private static int CallMethodArg(LuaState lua)
    {
        lua.CheckArgCount(3, "Util.CallMethod_Arg");
        var module = lua.CheckString(1, "Util.CallMethod_Arg");
        var func = lua.CheckString(2, "Util.CallMethod_Arg");
        return PushResults(lua, Util.CallMethod_Arg(module, func, lua.ToObject(3)));
    }

    private static int CallGlobalMethod(LuaState lua)
    {
        if (lua.Top < 1) throw new LuaException("wrong number of arguments to 'Util.CallGlobalMethod' (1 or more expected)");
        var func = lua.CheckString(1, "Util.CallGlobalMethod");
        return PushResults(lua, Util.CallGlobalMethod(func, Rest(lua, 2)));
    }

    private static int Random(LuaState lua)
    {
        lua.CheckArgCount(2, "Util.Random");
        var min = lua.CheckNumber(1, "Util.Random");
        var max = lua.CheckNumber(2, "Util.Random");
        // Bounds 1 and 10 take the integer overload; 1 and 2.5 take the float one, as do 1 and
        // 3e9, because 3e9 is above int.MaxValue.
        if (Math.Floor(min) == min && Math.Floor(max) == max && min >= int.MinValue && max <= int.MaxValue)
            lua.Push(Util.Random((int)min, (int)max));
        else
            lua.Push(Util.Random((float)min, (float)max));
        return 1;
    }

    private static object?[] Rest(LuaState lua, int from)
    {
        // With Top 5 and from 3, n is 3 and slots 3 to 5 are copied; with Top 2 it is 0 and the
        // array is empty.
        var n = Math.Max(0, lua.Top - from + 1);
        var args = new object?[n];
        for (var i = 0; i < n; i++) args[i] = lua.ToObject(from + i);
        return args;
    }

    /// <summary>
    /// Null results count as no values; otherwise the array's order becomes the order of the Lua
    /// return values.
    /// </summary>
    private static int PushResults(LuaState lua, object?[]? results)
    {
        if (results is null) return 0;
        // Room is reserved before the first push, so a result list too long for the stack raises
        // an error with nothing pushed.
        if (!lua.CheckStack(results.Length + 1)) throw new LuaException("too many results");
        foreach (var r in results) lua.Push(r);
        return results.Length;
    }
}
