/*
 * Runs LuaManager against real Lua states, for the most part through LuaHostFixture, which owns
 * the manager and takes scripts from memory. Started calls InitStart and hands back a host with a
 * live state; a test then stores scripts, calls RunGameLua or a DoFile variant, steps frames and
 * reads Lua globals back with Eval. Script failures are expected on the world's console and not as
 * C# exceptions, so many checks search the console text. The two bundle tests build the fixture
 * directly, because they look at what happens before or during the start.
 */
using Engine;
using Engine.Lua;
using TestSupport;

namespace Quillbase.Tests;

public class LuaManagerTests
{
    /// <summary>
    /// The caller must dispose the returned host, which closes the manager. The asserts here make a
    /// failed start show up at once instead of as a null state later in the test.
    /// </summary>
    private static LuaHostFixture Started(LuaVm vm)
    {
        var host = new LuaHostFixture(vm);
        host.Manager.InitStart();
        Assert.True(host.Manager.Enabled);
        Assert.NotNull(host.Manager.lua);
        return host;
    }

    [Theory, MemberData(nameof(TestLua.Vms), MemberType = typeof(TestLua))]
    public void The_state_starts_with_its_libraries_wrappers_globals_and_beat_events(LuaVm vm)
    {
        using var host = Started(vm);
        Assert.Equal("function", host.Eval("type(require('pb').decode)"));
        Assert.Equal("function", host.Eval("type(GetTable)"));
        Assert.Equal("function", host.Eval("type(impl_receive)"));
        Assert.Equal("table", host.Eval("type(UpdateBeat)"));
        // The event held by the manager and the Lua global must be the same object, or handlers
        // added by scripts would never be reached by the manager.
        Assert.Equal(true, host.Eval("LuaHelper.GetLuaManager().UpdateEvent == UpdateBeat"));
        Assert.NotNull(host.Manager.UpdateEvent);
        Assert.Contains(Util.DataPath, host.Manager.loader!.SearchPaths);
    }

    [Theory, MemberData(nameof(TestLua.Vms), MemberType = typeof(TestLua))]
    public void Per_frame_calls_follow_the_engine_phases_with_frame_and_step_times(LuaVm vm)
    {
        using var host = Started(vm);
        host.Script("main.lua", """
            log = {}
            function main() log[#log + 1] = "main" end
            function Update(dt, udt) log[#log + 1] = string.format("U%.4f/%.4f", dt, udt) end
            function LateUpdate(...) log[#log + 1] = "L" .. select("#", ...) end
            function FixedUpdate(step) log[#log + 1] = string.format("F%.2f", step) end
            """);
        // Storing main.lua does not run it, so this frame leaves the global log nil, and the
        // expression below falls back to an empty table and an empty string.
        host.Frames(1);
        Assert.Equal("", host.Eval("table.concat(log or {}, ' ')") ?? "");
        // RunGameLua loads the script and calls its main, without running any of the per-frame
        // functions itself.
        host.Manager.RunGameLua();
        Assert.Equal("main", host.Eval("table.concat(log, ' ')"));
        // L0 means LateUpdate got no arguments, as select("#", ...) counts them. Update gets two
        // times, equal here at 0.0333, and FixedUpdate gets its step of 0.02.
        host.Frames(2);
        // Fixed steps run before the update phase; how many fall in a frame is the engine clock's business.
        Assert.Matches("^main (F0.02 )+U0.0333/0.0333 L0 (F0.02 )+U0.0333/0.0333 L0$", (string)host.Eval("table.concat(log, ' ')")!);
    }

    [Theory, MemberData(nameof(TestLua.Vms), MemberType = typeof(TestLua))]
    public void The_collector_steps_every_frame_and_restarts_every_100_frames_even_without_update(LuaVm vm)
    {
        using var host = Started(vm);
        // The counter begins at its limit, so the very first frame wraps it to 1. Another 99
        // frames bring it to 100, and the next one wraps it again.
        Assert.Equal(100, host.Manager.nCount);
        host.Frames(1);
        Assert.Equal(1, host.Manager.nCount);
        // Automatic collection is stopped and the only reference to the key is weak, so the entry
        // can vanish only if something else drives the collector.
        host.Manager.lua!.DoString("""
            collectgarbage("stop")
            junk = setmetatable({}, { __mode = "k" })
            junk[{}] = true
            """);
        host.Frames(99);
        Assert.Equal(100, host.Manager.nCount);
        host.Frames(1);
        Assert.Equal(1, host.Manager.nCount);
        // Four full rounds of 100 frames give the manager's own steps time to finish a collection
        // and clear the weak entry.
        host.Frames(400);
        Assert.Null(host.Eval("next(junk)"));
    }

    public static TheoryData<LuaVm, string> FailingPhases()
    {
        var data = new TheoryData<LuaVm, string>();
        // One row for each phase function, all on the VM of this test process.
        foreach (var phase in new[] { "Update", "LateUpdate", "FixedUpdate" }) data.Add(TestLua.Vm, phase);
        return data;
    }

    [Theory, MemberData(nameof(FailingPhases))]
    public void A_failing_phase_is_logged_with_its_traceback_and_the_frame_goes_on(LuaVm vm, string phase)
    {
        using var host = Started(vm);
        // With two dollar signs, single braces stay Lua tables and only the doubled ones insert
        // the phase name. Each function counts its call before it may fail, and fails only the
        // first time, so a count of 2 shows that the phase was called again after the error. The
        // raise sits on the sixth line of the script, which the expected message main.lua:6 relies
        // on; adding a line above it breaks the check.
        host.Script("main.lua", $$"""
            calls = { Update = 0, LateUpdate = 0, FixedUpdate = 0 }
            function main() end
            for _, name in ipairs({ "Update", "LateUpdate", "FixedUpdate" }) do
              _G[name] = function()
                calls[name] = calls[name] + 1
                if name == "{{phase}}" and calls[name] == 1 then error(name .. " broke") end
              end
            end
            """);
        host.Manager.RunGameLua();
        host.Frames(2);
        Assert.Equal(2.0, host.Eval("calls.Update"));
        Assert.Equal(2.0, host.Eval("calls.LateUpdate"));
        // Several fixed steps can fall in one frame, so only a lower bound holds here, while the
        // other two phases run exactly once per frame.
        Assert.True((double)host.Eval("calls.FixedUpdate")! >= 2);
        Assert.True(host.World.Console.Contains($"main.lua:6: {phase} broke"));
        Assert.True(host.World.Console.Contains("stack traceback:"));
    }

    [Theory, MemberData(nameof(TestLua.Vms), MemberType = typeof(TestLua))]
    public void Frame_calls_run_as_the_main_thread_and_every_failure_keeps_its_traceback(LuaVm vm)
    {
        using var host = Started(vm);
        // Here coroutine.running() gives nil on the main thread, which is how the script tells
        // whether a frame call was wrapped in a coroutine. Frame 1 passes, frame 2 fails in the
        // wait, and frames 3 to 6 raise from the script's ninth line with their own number in the
        // text.
        host.Script("main.lua", """
            seen, n = {}, 0
            function main() seen.main = coroutine.running() == nil end
            function Update()
              n = n + 1
              seen.update = coroutine.running() == nil
              local co = coroutine.create(function() seen.inner = coroutine.running() ~= nil end)
              coroutine.resume(co)
              if n == 2 then coroutine.wait(1) end
              if n >= 3 then error("frame " .. n .. " broke") end
            end
            function LateUpdate() seen.late = coroutine.running() == nil end
            """);
        host.Manager.RunGameLua();
        host.Frames(6);
        foreach (var key in new[] { "main", "update", "inner", "late" }) Assert.Equal(true, host.Eval($"seen.{key}"));
        // All six frames entered Update, although five of them failed.
        Assert.Equal(6.0, host.Eval("n"));
        var errors = host.World.Console.Recent().Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToList();
        // A wait outside a coroutine fails in a frame call as it does on the main thread.
        Assert.Contains(errors, e => e.Contains("coroutine waits must be called inside a coroutine") && e.Contains("stack traceback:"));
        // Each failing frame has a different text, so one logged error cannot stand in for the
        // others.
        for (var frame = 3; frame <= 6; frame++)
            Assert.Contains(errors, e => e.Contains($"main.lua:9: frame {frame} broke") && e.Contains("stack traceback:"));
        // Failed calls must leave nothing behind on the Lua stack, or it would grow with every bad
        // frame.
        Assert.Equal(0, host.Manager.lua!.Top);
    }

    [Theory, MemberData(nameof(TestLua.Vms), MemberType = typeof(TestLua))]
    public void CallFunction_reaches_dotted_names_with_argument_arrays_and_returns_every_result(LuaVm vm)
    {
        using var host = Started(vm);
        host.Manager.lua!.DoString("""
            panel_main = { SendMapMove = function(x, y) return x + y, x * y, "ok" end,
                           Echo = function(a, ...) return a, select("#", ...) end }
            function fails() error("nope") end
            """);
        // With 2 and 3 the function returns 2 + 3 = 5, 2 * 3 = 6 and "ok"; numbers come back as
        // doubles.
        Assert.Equal(new object?[] { 5.0, 6.0, "ok" }, host.Manager.CallFunction("panel_main.SendMapMove", 2, 3));
        // Echo returns its first argument and the count of the rest, so a lone "x" gives 0 extra
        // and the call with 1 and 2 below gives 1.
        Assert.Equal(new object?[] { "x", 0.0 }, host.Manager.CallFunction_Arg("panel_main.Echo", "x"));
        Assert.Equal(new object?[] { 1.0, 1.0 }, host.Manager.CallFunction("panel_main.Echo", 1, 2));
        // A missing field, a missing table, a function that raises and a disabled manager all give
        // null. Of these, the test expects a console line for the raise.
        Assert.Null(host.Manager.CallFunction("panel_main.Missing"));
        Assert.Null(host.Manager.CallFunction("nothing.at.all"));
        Assert.Null(host.Manager.CallFunction("fails"));
        Assert.True(host.World.Console.Contains("nope"));
        host.Manager.Enabled = false;
        Assert.Null(host.Manager.CallFunction("panel_main.SendMapMove", 1, 1));
    }

    [Theory, MemberData(nameof(TestLua.Vms), MemberType = typeof(TestLua))]
    public void Scripts_are_read_through_the_loader_key_table(LuaVm vm)
    {
        using var host = Started(vm);
        host.Script("proto_all.lua", "proto_loaded = true");
        host.Script("panel_main.lua", "return { kind = 'panel' }");
        host.Script("config.lua", "return { 'first', 'second' }");
        host.Manager.DoFile2("proto_all");
        Assert.Equal(true, host.Eval("proto_loaded"));
        // The script was stored without a folder, yet require finds it under ui, because the key
        // keeps only the last segment.
        Assert.Equal("panel", host.Eval("require('ui.panel_main').kind"));
        Assert.Equal(new object?[] { "first", "second" }, host.Manager.DoFile("config"));
        // A chunk that returns no values gives null and not an empty array, so callers must check
        // before indexing.
        Assert.Null(host.Manager.DoFile("empty", "return"u8.ToArray()));
        Assert.Equal(new object?[] { 7.0 }, host.Manager.DoFileByByte("seven", "return 7"u8.ToArray()));
        Assert.Null(host.Manager.DoFileByByte("none", null));
        Assert.Null(host.Manager.DoConfigFile("no_such_config"));
        host.Manager.DoFile2("missing");
        Assert.True(host.World.Console.Contains("cannot open missing"));
    }

    [Theory, MemberData(nameof(TestLua.Vms), MemberType = typeof(TestLua))]
    public void LuaHelper_reaches_the_managers_and_notes_its_callbacks_on_the_console(LuaVm vm)
    {
        using var host = Started(vm);
        // Only the program's registered component types resolve, never a framework type by its full name.
        ComponentRegistry.Register<HelperMarker>("HelperMarker");
        // The string "a\0b" must arrive with length 3, which shows that a zero byte does not end
        // it. The nil callback for "xy" must not raise, and its length is still logged.
        var r = host.Manager.lua!.DoString("""
            local got, n
            LuaHelper.OnJsonCallFunc("abc", function(t) got = t end)
            LuaHelper.OnCallLuaFunc("a\0b", function(b) n = #b end)
            LuaHelper.OnCallLuaFunc("xy", nil)
            return got, n, LuaHelper.GetLuaManager() ~= nil, LuaHelper.GetMapManager(), LuaHelper.GetType("NoSuchComponent"),
                   LuaHelper.GetType("System.IO.File"), LuaHelper.GetType("System.Diagnostics.Process"),
                   LuaHelper.GetType("Quillbase.TimerManager"), LuaHelper.GetType("HelperMarker") ~= nil
            """);
        // The first null is the map manager, and the next four are type names that do not resolve.
        Assert.Equal(new object?[] { "abc", 3.0, true, null, null, null, null, null, true }, r);
        Assert.True(host.World.Console.Contains("OnJsonCallback data:>>abc lenght:>>3"));
        Assert.True(host.World.Console.Contains("OnCallLuaFunc length:>>3"));
        Assert.True(host.World.Console.Contains("OnCallLuaFunc length:>>2"));
    }

    [Theory, MemberData(nameof(TestLua.Vms), MemberType = typeof(TestLua))]
    public void The_script_bundle_is_asked_for_only_in_bundle_mode_and_only_once(LuaVm vm)
    {
        using var host = new LuaHostFixture(vm);
        var loader = host.Manager.loader!;
        AppConst.LuaBundleMode = false;
        host.Manager.InitLuaBundle();
        // The "no DBManager" line is the sign that a load was attempted, since this host has no
        // DBManager to serve it. Its absence means the bundle was not asked for.
        Assert.False(host.World.Console.Contains("no DBManager"));
        AppConst.LuaBundleMode = true;
        // With the script bundle already in place, InitLuaBundle has nothing to ask for. The base
        // bundle is still missing, so InitBaseLuaBundle does ask and leaves the line.
        loader.LuaBundle = AssetBundle.LoadFromMemory(new BundleWriter("lua").AddText("main", "x = 1").ToBytes());
        host.Manager.InitLuaBundle();
        Assert.False(host.World.Console.Contains("no DBManager"));
        host.Manager.InitBaseLuaBundle();
        Assert.True(host.World.Console.Contains("LuaLoader: no DBManager to load the script bundle baselua"));
    }

    [Theory, MemberData(nameof(TestLua.Vms), MemberType = typeof(TestLua))]
    public void A_second_script_bundle_arrival_keeps_the_running_state(LuaVm vm)
    {
        using var host = new LuaHostFixture(vm);
        var game = host.Manager.GameObject.AddComponent<GameManager>();
        AppFacade.Instance.AddManager(ManagerName.Game, game);
        AppConst.UpdateMode = false;
        // The counter survives only if the same state runs the script again: a fresh state would
        // give loads = 1 and lose the marker set between the two calls.
        host.Script("load_first.lua", "loads = (loads or 0) + 1 load_first = { startload = function() end }");

        game.StartCheckUpdate();
        var state = host.Manager.lua;
        Assert.NotNull(state);
        state.DoString("marker = 'first state'");
        // The "baselua" arrival continues through the same call.
        game.StartCheckUpdate();

        Assert.Same(state, host.Manager.lua);
        Assert.Equal("first state", host.Eval("marker"));
        // The second call does run load_first again, so that script has to tolerate being run
        // twice on one state.
        Assert.Equal(2.0, host.Eval("loads"));
    }

    public sealed class HelperMarker : Behaviour
    {
    }
}
