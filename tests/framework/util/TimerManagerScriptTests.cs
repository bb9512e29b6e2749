/*
 * Adds timers from Lua on each of the fixture's VMs and checks firing order, the logging of a
 * failing script function and the refusal of a non-function.
 */
using Engine.Lua;
using Framework.Tests.Bridge;
using Quillbase;

namespace Framework.Tests.Util;

public sealed class TimerManagerScriptTests
{
    public static TheoryData<LuaVm> Vms => BridgeFixture.Vms;

    [Theory, MemberData(nameof(Vms))]
    public void ScriptTimersFireInOrderAndAFailingOneIsLoggedWithItsTraceback(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        f.Lua.RegisterClass(TimerManagerWrap.Class);
        f.Global("timers", f.Manager<TimerManager>(ManagerName.Timer));
        f.Frame();
        // Add takes both a function wrapped in TaskFunc and a bare one. The last call goes through
        // pcall, so its error becomes a false result instead of ending the script.
        var r = f.Run("""
            fired = {}
            local function note(p) fired[#fired + 1] = p end
            local function explode(p) error('timer ' .. p .. ' broke') end
            return timers:Add(0.01, TimerManager.TaskFunc(note), 'a'),
                   timers:Add(0.01, explode, 'b'),
                   timers:Add(0.01, note, 'c'),
                   pcall(timers.Add, timers, 0.01, 'not a function', 1)
            """);
        // Take(4) leaves out pcall's error message, whose wording is not checked.
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0, false }, r.Take(4));
        f.Frame();
        Assert.Equal(new object?[] { "a", "c" }, f.Run("return fired[1], fired[2], fired[3]").Take(2));
        Assert.True(f.World.Console.Contains("timer b broke"));
        Assert.True(f.World.Console.Contains("stack traceback:"));
    }
}
