/*
 * Runs the beat events and the coroutine functions that a new Lua state offers to scripts, on both
 * VMs. Errors raised in handlers and coroutines do not reach the C# caller but arrive in
 * ErrorSink, which the tests collect in a list.
 */
using Engine.Lua;
using TestSupport;

namespace Engine.Lua.Tests;

public class BaseScriptTests
{
    /// <summary>
    /// Empty; it gives the coroutines a component in a world to run on.
    /// </summary>
    private sealed class Host : Behaviour { }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void The_beat_events_call_their_handlers_in_order_and_survive_a_failing_one(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        var errors = new List<string>();
        lua.ErrorSink = errors.Add;
        var r = lua.DoString("""
            local log = {}
            local obj = { tag = "o" }
            local function a(dt) log[#log + 1] = "a" .. dt end
            local function b(self, dt) log[#log + 1] = self.tag .. dt end
            UpdateBeat:Add(a)
            UpdateBeat:Add(function() error("bad handler") end)
            UpdateBeat:Add(b, obj)
            UpdateBeat(1)
            UpdateBeat:Remove(a)
            UpdateBeat(2)
            return table.concat(log, ","), type(LateUpdateBeat), type(FixedUpdateBeat), UpdateBeat:Count()
            """);
        // The first beat gives a1 and o1 around the failing handler, the second o2. Count is 2
        // because a failing handler stays hooked, which is also why there are two errors.
        Assert.Equal(new object?[] { "a1,o1,o2", "table", "table", 2.0 }, r);
        Assert.Equal(2, errors.Count);
        Assert.Contains("bad handler", errors[0]);
        Assert.Contains("stack traceback:", errors[0]);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Coroutines_wait_frames_and_game_seconds_on_the_bound_host(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        var errors = new List<string>();
        lua.ErrorSink = errors.Add;
        // A frame lasts 0.25 seconds, so wait(0.5) takes two of them and six are ample.
        var world = new World(new ManualClock(0.25));
        var host = new GameObject(world, "host").AddComponent<Host>();
        lua.BindCoroutineHost(host);
        lua.DoString("""
            log = {}
            coroutine.start(function(x)
              log[#log + 1] = "start" .. x
              coroutine.step()
              log[#log + 1] = "stepped"
              coroutine.wait(0.5)
              log[#log + 1] = "waited"
              error("late failure")
            end, 7)
            local stopped = coroutine.start(function() coroutine.step() log[#log + 1] = "never" end)
            coroutine.stop(stopped)
            """);
        string Log() => (string)lua.DoString("return table.concat(log, ',')")[0]!;
        // The body runs at once up to its first step, before a frame has passed.
        Assert.Equal("start7", Log());
        world.RunFrames(6);
        Assert.Equal("start7,stepped,waited", Log());
        Assert.Single(errors);
        Assert.Contains("late failure", errors[0]);
        // Called outside a coroutine, where wait must raise an error; pcall turns it into false.
        Assert.Equal(false, lua.DoString("return (pcall(coroutine.wait, 1))")[0]);
    }
}
