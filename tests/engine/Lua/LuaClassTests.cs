/*
 * Checks what a Lua script sees of C# classes and enums once they are registered with a state.
 * Sample and Mode supply members of many shapes, and NewState binds both through the shared
 * classes array; Holder is bound by hand with getter and setter callbacks instead. A typical test
 * runs a chunk, gets its results back as an object array and compares them in order, with Lua
 * numbers arriving as doubles. Two tests also follow object lifetime through HeldObjectCount,
 * where the order of pushing, destroying and collecting matters. Sample.Made and Holder.Level are
 * static and outlive a state, so the tests that read them set them first.
 */
using Engine.Lua;

namespace Engine.Lua.Tests;

/// <summary>
/// On is 5 rather than 1 so that a conversion by position would show: Mode.On:ToInt() must give 5
/// and Mode.IntToEnum(5) must give On.
/// </summary>
public enum Mode { Off = 0, On = 5 }

public class Sample
{
    public int Count;
    public byte[] Data = [];
    public string? Label { get; set; }
    public static int Made { get; set; }
    public const int Limit = 7;

    /// <summary>
    /// The other constructor chains to this one, so Made goes up by exactly one whichever
    /// constructor a script's New or Make reaches.
    /// </summary>
    public Sample() => Made++;
    public Sample(int count) : this() => Count = count;

    public string Describe(double x) => "number " + x;
    public string Describe(string? s) => "string " + s;
    public string Describe(Mode m) => "mode " + m;
    public string Describe(Sample other) => "sample " + other.Count;
    /// <summary>
    /// Reaches Lua as two results, the return value and then the out value: 7 gives false and 3,
    /// because the integer division drops the half.
    /// </summary>
    public bool TryHalf(int n, out int half)
    {
        half = n / 2;
        return n % 2 == 0;
    }
    /// <summary>
    /// With no return value, the new content of the ref parameter is the sole result in Lua. With
    /// Count 4, s:Bump(1) gives 5.
    /// </summary>
    public void Bump(ref int value) => value += Count;
    public byte[] Reverse(byte[] b) => b.Reverse().ToArray();
    public long Twice(long v) => v * 2;
    public Mode Flip(Mode m) => m == Mode.Off ? Mode.On : Mode.Off;
    /// <summary>
    /// A script may leave b out: s:Add(1) gives 11 and s:Add(1, 2) gives 3.
    /// </summary>
    public double Add(double a, double b = 10) => a + b;
    public static Sample Make(int count) => new(count);
    /// <summary>
    /// The extra Lua arguments are gathered into rest, which is empty when there are none, so
    /// Join("none") gives "none:". A Lua true becomes a C# bool and prints as "True".
    /// </summary>
    public string Join(string head, params object[] rest) => head + ":" + string.Join(",", rest);
}

public class Holder
{
    public LuaFunction? Kept;
    public static int Level;
}

public class LuaClassTests
{
    /// <summary>
    /// Built once and registered again in each state that NewState makes, so a binding must not
    /// depend on one particular state.
    /// </summary>
    private static readonly ILuaClass[] classes =
    [
        new LuaClass<Sample>().Members("Count", "Data", "Label", "Made", "Limit", "New", "Describe", "TryHalf", "Bump", "Reverse", "Twice", "Flip", "Add", "Make", "Join"),
        new LuaEnum<Mode>(),
    ];

    private static LuaState NewState(LuaVm vm)
    {
        var lua = Vms.NewState(vm);
        lua.RegisterClasses(classes);
        return lua;
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Overloads_are_chosen_by_lua_type_and_enums_are_not_numbers(LuaVm vm)
    {
        using var lua = NewState(vm);
        // The same method name is called with a number, a string, an enum value and an object, so
        // only the Lua type, and for userdata the class behind it, can pick the overload. Mode.On
        // ~= 5 holds because the enum value is a userdata; ToInt is the explicit way to its
        // number.
        var r = lua.DoString("""
            local s = Sample.New(3)
            return s:Describe(5), s:Describe('x'), s:Describe(Mode.On), s:Describe(Sample.Make(9)),
                   type(Mode.On), Mode.On == Mode.On, Mode.On ~= 5, Mode.On:ToInt(), tostring(s:Flip(Mode.Off)),
                   s:Flip(Mode.On) == Mode.Off, Mode.IntToEnum(5) == Mode.On
            """);
        Assert.Equal(new object?[] { "number 5", "string x", "mode On", "sample 9", "userdata", true, true, 5.0, "On", true, true }, r);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Fields_properties_statics_out_and_ref_parameters(LuaVm vm)
    {
        using var lua = NewState(vm);
        // Made counts constructions across the whole process, so without this reset the expected 1
        // would depend on which tests ran earlier.
        Sample.Made = 0;
        // Count is an int, so 4.9 is stored as 4, and Bump then returns 1 + 4 = 5. Reading the
        // unknown s.Missing gives nil, whereas assigning to an unknown member raises an error.
        var r = lua.DoString("""
            local s = Sample.New()
            s.Count = 4.9
            s.Label = 'hi'
            local even, half = s:TryHalf(7)
            local bumped = s:Bump(1)
            return s.Count, s.Label, Sample.Made, Sample.Limit, even, half, bumped, s:Add(1), s:Add(1, 2), s.Missing,
                   s:Join("h", 1, "two", true), s:Join("none")
            """);
        Assert.Equal(new object?[] { 4.0, "hi", 1.0, 7.0, false, 3.0, 5.0, 11.0, 3.0, null, "h:1,two,True", "none:" }, r);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Bytes_keep_embedded_zeros_and_64_bit_integers_are_exact_to_2_pow_53(LuaVm vm)
    {
        using var lua = NewState(vm);
        var sample = new Sample { Data = [0, 1, 0, 255] };
        lua.Push(sample);
        lua.SetGlobal("s");
        // 4503599627370497 is 2^52 + 1, and its double, 2^53 + 2, is even and so still exact as a
        // Lua number. The doubled backslashes leave the \0 escapes for Lua to read, which puts
        // real zero bytes inside the string.
        var r = lua.DoString("return s.Data, #s.Data, s:Reverse('a\\0b\\0'), s:Twice(2^52) == 2^53, s:Twice(4503599627370497) ");
        Assert.Equal("\0\u0001\0", ((string)r[0]!)[..3]);
        Assert.Equal(4.0, r[1]);
        Assert.Equal("\0b\0a", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(9007199254740994.0, r[4]);
        Assert.Equal(new byte[] { 0, 1, 0, 255 }, lua.DoString("return s.Data").Length == 1 ? sample.Data : null);
        lua.DoString("s.Data = 'x\\0y'");
        Assert.Equal(new byte[] { (byte)'x', 0, (byte)'y' }, sample.Data);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Wrong_calls_raise_lua_errors_the_script_can_catch(LuaVm vm)
    {
        using var lua = NewState(vm);
        // s.Describe is handed straight to pcall, so no Lua line is its caller and e1 carries no
        // position. The bad assignment to Count runs inside a Lua function on the chunk's fifth
        // line, hence the "w.lua:5:" prefix. The assigned value is argument #2 because the object
        // itself is #1.
        var r = lua.DoString("""
            local s = Sample.New()
            local ok1, e1 = pcall(s.Describe, s, {})
            local ok2, e2 = pcall(function() s.Nope = 1 end)
            local ok3, e3 = pcall(s.Describe, 5)
            local ok4, e4 = pcall(function() s.Count = 'x' end)
            return ok1, e1, ok2, ok3, ok4, e4
            """, "@w.lua");
        Assert.Equal(false, r[0]);
        Assert.Equal("no overload of 'Describe' takes (userdata, table)", r[1]);
        Assert.Equal(false, r[2]);
        Assert.Equal(false, r[3]);
        Assert.Equal(false, r[4]);
        Assert.Equal("w.lua:5: bad argument #2 to 'Sample.Count' (number expected, got string)", r[5]);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void The_same_object_is_the_same_userdata_and_is_released_when_collected(LuaVm vm)
    {
        using var lua = NewState(vm);
        var a = new Sample(1);
        lua.Push(a);
        lua.SetGlobal("a");
        lua.Push(a);
        lua.SetGlobal("b");
        // rawequal bypasses any __eq metamethod, so it is true only if both pushes produced the
        // very same userdata.
        Assert.Equal(true, lua.DoString("return rawequal(a, b)")[0]);
        Assert.Same(a, lua.DoString("return a")[0]);
        Assert.Equal(1, lua.HeldObjectCount);
        // Both globals must go, since either one keeps the userdata reachable. Lua 5.1 finalizes a
        // userdata in one cycle and frees its memory in a later one, so two full collections leave
        // nothing pending.
        lua.DoString("a = nil b = nil collectgarbage() collectgarbage()");
        Assert.Equal(0, lua.HeldObjectCount);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void A_destroyed_engine_object_reads_as_destroyed_after_collect(LuaVm vm)
    {
        using var lua = NewState(vm);
        var clock = new ManualClock(1 / 30.0);
        var world = new World(clock);
        var go = new GameObject(world, "thing");
        lua.RegisterClass(new LuaClass<GameObject>().Members("Name"));
        lua.Push(go);
        lua.SetGlobal("go");
        Assert.Equal("thing", lua.DoString("return go.Name")[0]);
        world.DestroyImmediate(go);
        // The script's global still refers to the userdata here, so the count can reach zero only
        // because Collect lets go of destroyed objects, not because Lua collected them.
        lua.Collect();
        Assert.Equal(0, lua.HeldObjectCount);
        var e = Assert.Throws<LuaException>(() => lua.DoString("return go.Name"));
        Assert.Contains("destroyed object", e.Message);

        // Collects with no destruction in between change nothing; a later destruction is still seen, and so is an
        // object that was destroyed before it was pushed.
        var other = new GameObject(world, "other");
        var gone = new GameObject(world, "gone");
        world.DestroyImmediate(gone);
        lua.Collect();
        lua.Push(other);
        lua.SetGlobal("other");
        lua.Collect();
        Assert.Equal("other", lua.DoString("return other.Name")[0]);
        world.DestroyImmediate(other);
        lua.Collect();
        Assert.Contains("destroyed object", Assert.Throws<LuaException>(() => lua.DoString("return other.Name")).Message);
        // Nothing is destroyed between the previous Collect and the next one, so a Collect that
        // looked only for new destructions would miss this object.
        lua.Push(gone);
        lua.SetGlobal("gone");
        lua.Collect();
        Assert.Equal(0, lua.HeldObjectCount);
        Assert.Contains("destroyed object", Assert.Throws<LuaException>(() => lua.DoString("return gone.Name")).Message);
    }

    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Hand_written_properties_read_write_and_raise_at_the_scripts_line(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        // A callback returns how many results it pushed: one for a getter, none for a setter. In a
        // setter the object is at index 1 and the assigned value at index 2. ToFunction gives null
        // for a value that isn't a function, which is turned into a Lua type error. The null
        // setter makes Level read-only.
        lua.RegisterClass(new LuaClass<Holder>()
            .Property("Fn", s =>
            {
                s.Push(LuaArg.Self<Holder>(s, "Holder.Fn").Kept);
                return 1;
            }, s =>
            {
                LuaArg.Self<Holder>(s, "Holder.Fn").Kept = s.ToFunction(2) ?? throw s.TypeError(2, "Holder.Fn", "function");
                return 0;
            })
            .Property("Level", s =>
            {
                s.Push(Holder.Level);
                return 1;
            }, null, isStatic: true));
        Holder.Level = 4;
        var h = new Holder();
        lua.Push(h);
        lua.SetGlobal("h");
        var r = lua.DoString("""
            local f = function() return 'called' end
            h.Fn = f
            local bad, e1 = pcall(function() h.Fn = 5 end)
            local ro, e2 = pcall(function() Holder.Level = 1 end)
            return h.Fn == f, h.Fn(), Holder.Level, bad, string.find(e1, 'function', 1, true) ~= nil, ro, e2
            """);
        // The seventh result is an error message, so it is left out here and searched for its
        // essential text below.
        Assert.Equal(new object?[] { true, "called", 4.0, false, true, false }, r.Take(6));
        Assert.Contains("Holder has no settable static member 'Level'", (string)r[6]!);
        // The function was stored through the setter and can still be called from C# after the
        // chunk that created it has ended.
        Assert.Equal("called", h.Kept!.Call()[0]);
    }
}
