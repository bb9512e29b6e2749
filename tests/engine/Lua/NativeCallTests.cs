/*
 * Runs the same scripts over each combination of Lua library, trampoline use and direct stack
 * reads, and expects identical results from them. Ways produces the combinations, and NewState
 * sets the two process-wide switches, builds a state with a few probe functions and switches both
 * back on. The probes expose single operations, such as reading a type or a run of numbers, to the
 * script. Since expected values don't depend on the combination, a difference between a fast path
 * and the library's own answer fails for that row alone.
 */
using Engine.Lua;

namespace Engine.Lua.Tests;

/// <summary>
/// Native functions as scripts call them: straight through trampolines or through Lua wrappers, with argument
/// checks that read the stack directly or ask the library. Every way gives the same results and the same errors.
/// </summary>
public class NativeCallTests
{
    public sealed class Calc
    {
        public double Add(double a, double b) => a + b;
        public string Name { get; set; } = "calc";
        public static int Twice(int n) => 2 * n;
    }

    /// <summary>
    /// Gives four rows per library: both switches on, either one alone, and both off.
    /// </summary>
    public static TheoryData<LuaVm, bool, bool> Ways()
    {
        var data = new TheoryData<LuaVm, bool, bool>();
        foreach (var vm in TestSupport.TestLua.Vms)
            foreach (var trampolines in new[] { true, false })
                foreach (var directReads in new[] { true, false }) data.Add(vm, trampolines, directReads);
        return data;
    }

    private static LuaState NewState(LuaVm vm, bool trampolines, bool directReads)
    {
        // The switches are static while a state is being built, and the state keeps what it found:
        // the test below still reads the chosen values from it after they have been switched back.
        LuaTrampoline.Enabled = trampolines;
        StackLayout.Enabled = directReads;
        try
        {
            var lua = Vms.NewState(vm);
            lua.RegisterClass(new LuaClass<Calc>().Members("Add", "Name", "Twice"));
            lua.Register("Echo", l => { l.PushValue(1); return 1; }, 1);
            lua.Register("Kind", l => { l.Push(l.TypeOf(1).ToString()); return 1; }, 1);
            lua.Register("Number", l => { l.Push(l.CheckNumber(1, "Number")); return 1; }, 1);
            // ToNative gives null for a value that isn't one of the registered C# objects, and the
            // null name then reaches the script as nil.
            lua.Register("Native", l => { l.Push(l.ToNative(1)?.GetType().Name); return 1; }, 1);
            // Numbers(count, first, …): whether the count values from index first on are all numbers, and which.
            lua.Register("Numbers", l =>
            {
                var into = new double[(int)l.ToNumber(1)];
                var all = l.TryNumbers((int)l.ToNumber(2), into);
                l.Push(all);
                l.Push(all ? string.Join(",", into.Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture))) : null);
                return 2;
            }, 2);
            return lua;
        }
        finally
        {
            // In a finally block so that a failed setup can't leave a fast path off for tests that
            // run later.
            LuaTrampoline.Enabled = true;
            StackLayout.Enabled = true;
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void ResultsAndErrorsAreTheSameWhicheverWayTheCallGoes(LuaVm vm, bool trampolines, bool directReads)
    {
        using var lua = NewState(vm, trampolines, directReads);
        // On this machine both libraries have trampolines and a known stack layout: the fast ways are tested.
        Assert.Equal((trampolines, directReads), (lua.RaisesDirectly, lua.ReadsStackDirectly));
        lua.Push(new Calc());
        lua.SetGlobal("calc");

        // The product with minus is computed at run time to get negative zero, which 1 / x reveals
        // as minus infinity. The string "12" is refused although Lua arithmetic would accept it.
        // calc.Add with a dot puts 5 where the object belongs, and with a colon "x" is argument #2
        // because the object is #1.
        var r = lua.DoString("""
            local nan, minus = Number(0/0), -1
            return calc:Add(1.5, 2), calc.Name, Calc.Twice(21), nan ~= nan, 1 / Number(0 * minus), Number(math.huge),
              select(2, pcall(Number, "12")),
              select(2, pcall(function() local v = calc.Add(5, 1, 2) return v end)),
              select(2, pcall(function() local v = calc:Add("x", 2) return v end)),
              select(2, pcall(function() calc.Name = 3 end))
            """, "@calls.lua");
        Assert.Equal(new object?[]
        {
            3.5, "calc", 42.0, true, double.NegativeInfinity, double.PositiveInfinity,
            "bad argument #1 to 'Number' (number expected, got string)",
            "calls.lua:4: 'Calc.Add' needs a Calc as self (use ':'), got number",
            "calls.lua:5: bad argument #2 to 'Calc.Add' (number expected, got string)",
            "calls.lua:6: bad argument #2 to 'Calc.Name' (string expected, got number)",
        }, r);
        Assert.Equal(0, lua.Top);

        // The traceback names the native function that failed, on either library (through its wrapper when wrapped).
        var e = Assert.Throws<LuaException>(() => lua.DoString("local function f() return Number('x') + 1 end f()", "@tb.lua"));
        Assert.Equal("tb.lua:1: bad argument #1 to 'Number' (number expected, got string)", e.Message);
        Assert.Contains("in function 'Number'\n\ttb.lua:1: in function 'f'", e.Traceback);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void EveryKindOfValueReadsAsTheLibrarySaysAndOnlyOurUserdataAreNative(LuaVm vm, bool trampolines, bool directReads)
    {
        using var lua = NewState(vm, trampolines, directReads);
        lua.Push(new Calc());
        lua.SetGlobal("calc");
        // Kind(nil) and Kind() differ: a nil argument is Nil, an absent one is None. io.stdout is
        // a userdata made by Lua's own library, so its kind is Userdata but Native must not take
        // it for a C# object.
        var r = lua.DoString("""
            local co = coroutine.create(function() end)
            return Kind(nil), Kind(true), Kind(false), Kind(1), Kind("s"), Kind({}), Kind(print), Kind(calc), Kind(io.stdout),
              Kind(co), Kind(), Native(calc), Native(io.stdout), Native({}), Native(1)
            """);
        Assert.Equal(new object?[]
        {
            "Nil", "Boolean", "Boolean", "Number", "String", "Table", "Function", "Userdata", "Userdata", "Thread", "None",
            "Calc", null, null, null,
        }, r);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void ARunOfNumbersReadsInOnePassAndAnyOtherValueOrTheTopEndsIt(LuaVm vm, bool trampolines, bool directReads)
    {
        using var lua = NewState(vm, trampolines, directReads);
        // Numbers(2, 1) reads its own two arguments. A count of 0 succeeds with an empty text. The
        // string '2' isn't converted, Numbers(3, 3, 1, 2) runs past the top after two values, and
        // index 0 is no stack position.
        var cases = new (string Call, bool All, string? Values)[]
        {
            ("Numbers(3, 3, 1.5, -2, 1e300)", true, "1.5,-2,1E+300"),
            ("Numbers(2, 1)", true, "2,1"),
            ("Numbers(0, 3)", true, ""),
            ("Numbers(2, 3, 1, '2')", false, null),
            ("Numbers(2, 3, 1, nil)", false, null),
            ("Numbers(2, 3, 1, {})", false, null),
            ("Numbers(3, 3, 1, 2)", false, null),
            ("Numbers(1, 0, 5)", false, null),
        };
        foreach (var (call, all, values) in cases)
            Assert.True(new object?[] { all, values }.SequenceEqual(lua.DoString("return " + call)), call);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void ANativeErrorInsideACoroutineEndsTheCoroutineAndTheStateGoesOn(LuaVm vm, bool trampolines, bool directReads)
    {
        using var lua = NewState(vm, trampolines, directReads);
        lua.Register("Fails", _ => throw new InvalidOperationException("native trouble"), 0);
        // The first resume yields Number(1) + 1 = 2, so the native function has to read the
        // coroutine's own stack. The second passes 2 into b, and Fails then raises on the chunk's
        // third line. The error reaches resume as a result, and Number(7) shows the main thread
        // still works.
        var r = lua.DoString("""
            local co = coroutine.create(function(a)
              local b = coroutine.yield(Number(a) + 1)
              Fails(b)
            end)
            local ok1, v1 = coroutine.resume(co, 1)
            local ok2, e2 = coroutine.resume(co, 2)
            return ok1, v1, ok2, e2, coroutine.status(co), Number(7)
            """, "@co.lua");
        Assert.Equal(new object?[] { true, 2.0, false, "co.lua:3: InvalidOperationException: native trouble", "dead", 7.0 }, r);
    }
}
