/*
 * Exercises the Lua state itself: running chunks, reporting errors, registering native functions,
 * holding references and moving values over the stack. Each test makes its own state for the
 * library it is given and disposes it at the end. Several tests check Top afterwards, because a
 * call that leaves values behind would shift the stack for later ones. Others compare counters
 * such as FunctionCount and EntriesMade, or allocated bytes, before and after repeated work, to
 * show that slots and strings are reused.
 */
using Engine.Lua;

namespace Engine.Lua.Tests;

public class LuaStateTests
{
    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Chunks_return_their_results_in_order(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        // The zero byte and the nil in the middle are there to show that neither cuts a string or
        // the result list short. 2^53 is the end of the range in which a double holds each integer
        // exactly.
        var r = lua.DoString("return 1 + 1, 'a\\0b', true, nil, 2^53");
        Assert.Equal(new object?[] { 2.0, "a\0b", true, null, 9007199254740992.0 }, r);
        Assert.Equal(0, lua.Top);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void A_script_error_throws_with_its_traceback_and_leaves_the_stack_clean(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        lua.DoString("function inner() error('boom') end function outer() inner() end", "@game.lua");
        // The functions were defined by an earlier chunk, yet the error still names game.lua,
        // since the name belongs to the compiled code. Message holds only the error text and
        // Traceback holds the call chain.
        var e = Assert.Throws<LuaException>(() => lua.CallFunction("outer"));
        Assert.Equal("game.lua:1: boom", e.Message);
        Assert.StartsWith("stack traceback:", e.Traceback);
        Assert.Contains("inner", e.Traceback);
        Assert.Equal(0, lua.Top);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void A_syntax_error_names_the_chunk(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        var e = Assert.Throws<LuaException>(() => lua.DoString("x = = 1", "@broken.lua"));
        Assert.StartsWith("broken.lua:1:", e.Message);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void An_error_from_a_native_global_is_caught_by_pcall_in_the_script(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        // The last argument of Register equals the number of results the callback returns, here
        // one; Fails below pushes nothing and passes 0.
        lua.Register("Half", l =>
        {
            l.CheckArgCount(1, "Half");
            l.Push(l.CheckNumber(1, "Half") / 2);
            return 1;
        }, 1);
        lua.Register("Fails", _ => throw new InvalidOperationException("native trouble"), 0);
        // Half called directly by pcall has no Lua line above it, so e1 has no position, while e2
        // starts with "t.lua:2:". The result goes through the local v to avoid a tail call, which
        // could drop the calling frame and its line. A C# exception arrives as its type name and
        // message.
        var r = lua.DoString("""
            local ok1, e1 = pcall(Half, 'x')
            local ok2, e2 = pcall(function() local v = Half(1, 2) return v end)
            local ok3, e3 = pcall(Fails)
            return Half(5), ok1, e1, ok2, e2, ok3, e3
            """, "@t.lua");
        Assert.Equal(2.5, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal("bad argument #1 to 'Half' (number expected, got string)", r[2]);
        Assert.Equal(false, r[3]);
        Assert.Equal("t.lua:2: wrong number of arguments to 'Half' (1 expected, got 2)", r[4]);
        Assert.Equal(false, r[5]);
        Assert.Equal("InvalidOperationException: native trouble", r[6]);
    }

    private static int Twice(LuaState l)
    {
        l.Push(l.CheckNumber(1, "Twice") * 2);
        return 1;
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void A_native_function_pushed_again_keeps_its_slot_and_each_push_still_works(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        // A new state may already hold functions of its own, so only the growth is compared.
        var before = lua.FunctionCount;
        lua.Push((NativeFunction)Twice);
        lua.SetGlobal("first");
        for (var i = 0; i < 1000; i++) lua.Register("twice", Twice, 1);
        lua.Push((NativeFunction)(l => { l.Push("other"); return 1; }));
        lua.SetGlobal("other");
        // Twice takes one slot however often and under whatever name it is pushed, because
        // delegates to the same static method are equal. The lambda takes the second.
        Assert.Equal(before + 2, lua.FunctionCount);
        Assert.Equal(new object?[] { 6.0, 8.0, "other" }, lua.DoString("return first(3), twice(4), other()"));
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Numbers_pushed_past_the_end_of_the_stack_grow_it(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        const int Count = 5000;
        // LuaJIT grows the stack on a push that reaches its end; liblua5.1 wants the room asked for first.
        if (vm == LuaVm.Lua51) Assert.True(lua.CheckStack(Count));
        var top = lua.Top;
        for (var i = 1; i <= Count; i++) lua.Push((double)i);
        // A full collection with 5000 values on the stack shows that the grown stack is still
        // sound: Top must be unchanged, with 5000 at the top and 1 at the bottom.
        lua.DoString("collectgarbage()");
        Assert.Equal(top + Count, lua.Top);
        Assert.Equal(((double)Count, 1.0), (lua.ToNumber(-1), lua.ToNumber(top + 1)));
        lua.Top = top;
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void States_made_one_after_another_reuse_the_numbers_of_closed_ones(LuaVm vm)
    {
        const int Cycles = 200;
        var before = LuaState.EntriesMade;
        var perState = 0;
        for (var i = 0; i < Cycles; i++)
        {
            // Declared inside the loop body, so the state is closed before the next pass makes
            // another and its numbers are free to be taken again.
            using var lua = Vms.NewState(vm);
            lua.Register("twice", Twice, 1);
            Assert.Equal(new object?[] { 8.0 }, lua.DoString("return twice(4)"));
            // The count is the same kind of state on each pass, so the last one stands for what a
            // single state needs.
            perState = lua.FunctionCount;
        }
        // Other tests make states meanwhile and may take numbers of their own; never one set per closed state.
        Assert.InRange(LuaState.EntriesMade - before, 0, Cycles / 4 * perState);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Native_functions_return_any_number_of_results_and_nest(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        // The trailing nil is a result like the others: select('#') counts three because the
        // callback returned 3.
        lua.Register("Three", l => { l.Push(1.0); l.Push("two"); l.PushNil(); return 3; });
        lua.Register("CallBack", l =>
        {
            // The script's function is held only for this call, and using releases the reference
            // afterwards. Lua calls C#, which calls back into Lua; the inner call yields two
            // results, so 2 is pushed.
            using var f = l.CheckFunction(1, "CallBack");
            l.Push(f.Call(10.0).Length);
            return 1;
        });
        var r = lua.DoString("return select('#', Three()), CallBack(function(x) return x, x end)");
        Assert.Equal(new object?[] { 3.0, 2.0 }, r);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Dotted_names_reach_into_global_tables(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        lua.DoString("mod = { sub = { f = function(a, b) return a + b, a * b end } } notfn = 3");
        Assert.Equal(new object?[] { 5.0, 6.0 }, lua.CallFunction("mod.sub.f", 2, 3));
        // A path that doesn't end in a function gives null instead of an exception, whether the
        // last name is missing, the walk meets a number, or the value found is a number.
        Assert.Null(lua.CallFunction("mod.sub.missing"));
        Assert.Null(lua.CallFunction("notfn.x"));
        Assert.Null(lua.CallFunction("notfn"));
        Assert.Equal(0, lua.Top);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void References_keep_values_alive_until_released(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        lua.DoString("t = { 10, 20, name = 'x' } f = function(a, b) last = a .. ',' .. b end");
        using var t = lua.GetTable("t")!;
        using var f = lua.GetFunction("f")!;
        // With the globals cleared and a collection run, only the references held by t and f can
        // keep the table and the function alive.
        lua.DoString("t = nil f = nil collectgarbage()");
        Assert.Equal("x", t["name"]);
        // ToArray gives the list part alone; the entry under name isn't in it.
        Assert.Equal(new object?[] { 10.0, 20.0 }, t.ToArray());
        f.Invoke(1.5, 2);
        Assert.Equal("1.5,2", lua.DoString("return last")[0]);

        // The using declaration disposes t again at the end of the test, so a second Dispose must
        // do no harm.
        t.Dispose();
        Assert.False(t.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => t["name"]);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Short_strings_handed_to_native_code_again_are_converted_once_and_never_mixed_up(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        var seen = new List<string>();
        lua.Register("Take", l => { seen.Add(l.ToString(1)!); return 0; }, 0);
        // Warm: each distinct text once, so later calls can only hit or miss the cache.
        const string calls = """
            local names = { "Text", "Viewport/Content", "é ü ñ", "Server time: 12:00:00", "" }
            for round = 1, 3 do
              for i = 1, #names do Take(names[i]) end
              Take("built " .. (round % 2))
            end
            for i = 1, 600 do Take("n" .. i) end
            """;
        lua.DoString(calls);
        // Clear keeps the list's capacity, which the warm-up grew past 600 entries, so adding 150
        // entries doesn't allocate and disturb the measurement.
        seen.Clear();
        // Counted for this thread only, so tests running in parallel don't add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        lua.DoString("""
            for round = 1, 50 do
              Take("Text") Take("Viewport/Content") Take("built " .. (round % 2))
            end
            """);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Enumerable.Range(1, 50).SelectMany(r => new[] { "Text", "Viewport/Content", "built " + r % 2 }), seen);
        // Three texts are taken per round, so index 3 is "Text" again; being the same instance
        // proves it was not converted anew.
        Assert.Same(seen[0], seen[3]);
        // Converting all 150 texts afresh would take roughly 6,400 bytes in a 64-bit process, well
        // over the limit.
        Assert.True(allocated < 2000, $"{allocated} B for 150 calls with repeated texts");

        // Many distinct texts through the same slots come back exactly as written.
        seen.Clear();
        lua.DoString(calls);
        Assert.Equal("é ü ñ", seen[2]);
        // The first three rounds take five names and one built text each, 18 in all, so the
        // numbered texts start at index 18.
        Assert.Equal(Enumerable.Range(1, 600).Select(i => "n" + i), seen.Skip(18));
        lua.DoString("Take(string.rep('x', 100))");
        Assert.Equal(new string('x', 100), seen[^1]);
    }
}
