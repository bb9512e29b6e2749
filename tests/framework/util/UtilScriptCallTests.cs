/*
 * Calls Lua functions from C# through the static helpers, and the helpers from Lua through their
 * wrapper, on each VM the bridge fixture offers. StartLua adds and starts the Lua manager and then
 * runs a script that defines what the test will call. The helpers find that manager through the
 * application facade, so the tests pass no host to them.
 */
using Engine;
using Engine.Lua;
using Framework.Tests.Bridge;
using Quillbase;
using TestSupport;
using U = Quillbase.Util;

namespace Framework.Tests.Util;

/// <summary>Calls into the scripts through a started <see cref="LuaManager"/> on the VM this test process loads globally.</summary>
public sealed class UtilScriptCallTests : IDisposable
{
    private readonly SystemFixture f = new("qb-calls");
    private readonly World world;

    public UtilScriptCallTests() => world = f.World;

    public void Dispose()
    {
        // The Lua host is closed before the fixture that holds its world is torn down. The null
        // check covers tests that never add one.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        f.Dispose();
    }

    public static TheoryData<LuaVm> Vms => BridgeFixture.Vms;

    private LuaManager StartLua(LuaVm vm, string script)
    {
        var lua = f.Add<LuaManager>(ManagerName.Lua);
        // The VM has to be chosen before InitStart, which starts the host on it.
        lua.Vm = vm;
        lua.InitStart();
        Assert.True(lua.Enabled);
        // Catches a start-up that appears to succeed but has logged a complaint about a C module.
        Assert.DoesNotContain(world.Console.Recent(), l => l.Text.Contains("C module", StringComparison.Ordinal));
        lua.lua!.DoString(script);
        return lua;
    }

    [Fact]
    public void WithoutARunningLuaHostNothingIsCalled()
    {
        Assert.Null(U.CallGlobalMethod("anything", 1));
        // First there is no manager at all; from here there is one that was never started. Both
        // give null instead of throwing.
        f.Add<LuaManager>(ManagerName.Lua);
        Assert.Null(U.CallMethod("m", "f"));
        Assert.Null(U.CallMethod_Arg("m", "f", 1));
    }

    [Theory, MemberData(nameof(Vms))]
    public void CallsReachModuleAndGlobalFunctionsWithTheirArgumentsAndResults(LuaVm vm)
    {
        StartLua(vm, """
            function add(a, b) return a + b, 'sum' end
            panel_main = { SendMapMove = function(x, y) moved = x .. ',' .. y return true end }
            audio = { playsound = function(name) return name .. '!' end }
            """);
        // Every Lua return value comes back in order, and the integer 2 is accepted beside the
        // double 3.0.
        Assert.Equal(new object?[] { 5.0, "sum" }, U.CallGlobalMethod("add", 2, 3.0));
        Assert.Equal(new object?[] { true }, U.CallMethod("panel_main", "SendMapMove", 4, 6));
        Assert.Equal(new object?[] { "click!" }, U.CallMethod_Arg("audio", "playsound", "click"));
        // A missing function, a missing module and a global that is not a function all read as
        // null. `moved` does exist by now: the SendMapMove call above set it to the text "4,6".
        Assert.Null(U.CallMethod("audio", "missing"));
        Assert.Null(U.CallMethod("nomodule", "f"));
        Assert.Null(U.CallGlobalMethod("moved"));
    }

    [Theory, MemberData(nameof(Vms))]
    public void AScriptErrorIsLoggedWithItsTracebackAndReadsAsNotHandled(LuaVm vm)
    {
        StartLua(vm, "function broken() local t = nil return t.x end");
        world.Console.Clear();
        // Null is also the result for a missing function, so the console is what tells a script
        // error apart.
        Assert.Null(U.CallGlobalMethod("broken"));
        Assert.True(world.Console.Contains("stack traceback:"));
        Assert.True(world.Console.Contains("attempt to index"));
    }

    [Theory, MemberData(nameof(Vms))]
    public void LogErrorOpensTheScriptMessageBoxOnlyWhenSwitchedOn(LuaVm vm)
    {
        StartLua(vm, "boxes = {} function call_message_box(id, text) boxes[#boxes + 1] = id .. '|' .. text end");
        U.LogError("first failure", true);
        Assert.True(world.Console.Contains("first failure"));
        AppConst.bLogError = true;
        // With the switch on, the second argument still decides: false only logs, true also opens
        // the box. That leaves one box, from the third failure.
        U.LogError("second failure", false);
        U.LogError("third failure", true);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        Assert.Equal(new object?[] { 1.0, "ScriptError|third failure" }, lua.DoString("return #boxes, boxes[1]"));
    }

    [Theory, MemberData(nameof(Vms))]
    public void AFailingMessageBoxIsLoggedOnceAndDoesNotOpenItselfAgain(LuaVm vm)
    {
        // The box function itself fails. Logging that error could open the box again without end,
        // so the counter must stop at 1.
        StartLua(vm, "opened = 0 function call_message_box(id, text) opened = opened + 1 error('box broke') end");
        AppConst.bLogError = true;
        U.LogError("outer failure", true);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        Assert.Equal(new object?[] { 1.0 }, lua.DoString("return opened"));
        Assert.True(world.Console.Contains("box broke"));
    }

    [Theory, MemberData(nameof(Vms))]
    public void ClearMemoryRunsAFullLuaCollection(LuaVm vm)
    {
        // With the collector stopped, the 200000 dropped tables stay in memory until ClearMemory
        // runs; otherwise an automatic pass could free them before the first measurement.
        var manager = StartLua(vm, "collectgarbage('stop') local t = {} for i = 1, 200000 do t[i] = { i } end t = nil");
        var lua = manager.lua!;
        var before = (double)lua.DoString("return collectgarbage('count')")[0]!;
        U.ClearMemory();
        var after = (double)lua.DoString("return collectgarbage('count')")[0]!;
        // The count is in kilobytes. Falling below half shows a full collection rather than one
        // small step.
        Assert.True(after < before / 2, $"{before} KB before, {after} KB after");
    }

    [Theory, MemberData(nameof(Vms))]
    public void TheScriptsReachUtilThroughItsWrapper(LuaVm vm)
    {
        var manager = StartLua(vm, "function twice(a, b) return a * 2, b end");
        // The script's out-of-range Int call is wrapped in pcall, so the C# exception arrives as a
        // false flag and a message. CallGlobalMethod stands last in the return list because Lua
        // expands only the last call to all its results, here 8 and "x". It also re-enters Lua
        // while a script is still running.
        var r = manager.lua!.DoString("""
            local okBig, errBig = pcall(Util.Int, 1e10)
            Util.SetInt('wrapped', 5)
            Util.Log('wrapped line', true, false, Util.ColorRed)
            return Util.Int(2.5), Util.Int('42'), Util.Long(3.5), Util.Float(0.125), Util.Uid('a_b_c'),
                   Util.BitMoveLeft(1, 64), Util.BitMoveRight(-16, 2), Util.Random(3, 4), Util.GetKey('set_music'),
                   okBig, type(errBig), Util.GetInt('wrapped', 0), Util.CallGlobalMethod('twice', 4, 'x')
            """);
        // Float gives 0.12f, which Lua holds widened to a double, so the expected value is cast
        // the same way. Random(3, 4) can only be 3, as the upper bound is excluded.
        Assert.Equal(new object?[] { 2.0, 42.0, 4.0, (double)0.12f, "c", 1.0, -4.0, 3.0, "qb0_set_music", false, "string", 5.0, 8.0, "x" }, r);
        Assert.True(world.Console.Contains("<color=#ff0000>wrapped line</color>"));
    }
}
