using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="TimerManager"/>: "Add", "StartAllTimer", "StopAllTimer", "Reset", and
/// "TimerManager.TaskFunc(fn)", which makes a timer callback from a script function. "Add" also takes a script
/// function directly.
/// </summary>
public static class TimerManagerWrap
{
    public static readonly ILuaClass Class = new LuaClass<TimerManager>()
        .Members("StartAllTimer", "StopAllTimer", "Reset")
        .Function("Add", Add, results: 1)
        .Function("TaskFunc", NewTaskFunc, isStatic: true, results: 1);

    private static int Add(LuaState lua)
    {
        lua.CheckArgCount(3, 4, "TimerManager.Add");
        var timers = LuaArg.Self<TimerManager>(lua, "TimerManager.Add");
        var delay = (float)lua.CheckNumber(2, "TimerManager.Add");
        var f = Callback(lua, 3, "TimerManager.Add");
        var p = lua.Top >= 4 ? lua.ToObject(4) : null;
        lua.Push(timers.Add(delay, f, p));
        return 1;
    }

    private static int NewTaskFunc(LuaState lua)
    {
        lua.CheckArgCount(1, "TimerManager.TaskFunc");
        lua.PushObject(Callback(lua, 1, "TimerManager.TaskFunc"));
        return 1;
    }

    private static TimerManager.TaskFunc Callback(LuaState lua, int index, string function)
    {
        if (lua.ToNative(index) is TimerManager.TaskFunc made) return made;
        // A script error in the callback reaches the timer manager as an exception with its traceback.
        var fn = lua.ToFunction(index) ?? throw lua.TypeError(index, function, "function or TimerManager.TaskFunc");
        return p => fn.Invoke(p);
    }
}
