using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>
/// Where a library keeps a thread's stack and how it tags a value there, learnt once per library by probing a
/// stack of known values against what the C API says about them. With it the argument checks of native
/// functions read their arguments' types, numbers and userdata without a call into the library each; a library
/// whose layout the probe does not recognise gets none, and the checks call the API as before.
/// </summary>
internal sealed unsafe class StackLayout
{
    private enum Tags
    {
        /// <summary>LuaJIT with 64-bit object references: 8-byte values, the type in the top 17 bits.</summary>
        LuaJit64,
        /// <summary>LuaJIT with 32-bit object references: 8-byte values, the type in the upper word.</summary>
        LuaJit32,
        /// <summary>Lua 5.1: 16-byte values, a pointer or number, then the type number.</summary>
        Lua51,
    }

    /// <summary>Whether states made from now on probe for a layout; set off by tests of the API path.</summary>
    internal static bool Enabled = true;

    private readonly Tags tags;
    private readonly int baseOffset, topOffset, size;
    private int userdataOffset;

    private StackLayout(Tags tags, int baseOffset, int topOffset)
    {
        this.tags = tags;
        this.baseOffset = baseOffset;
        this.topOffset = topOffset;
        size = tags == Tags.Lua51 ? 16 : 8;
    }

    /// <summary>The value at a positive stack index, or null when the index is above the top (none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte* Slot(nint l, int index)
    {
        var b = *(byte**)(l + baseOffset);
        var p = b + (long)(index - 1) * size;
        return p < *(byte**)(l + topOffset) ? p : null;
    }

    /// <summary>The Lua type at a positive index (<see cref="LuaType.None"/> above the top).</summary>
    public LuaType TypeOf(nint l, int index)
    {
        var p = Slot(l, index);
        return p is null ? LuaType.None : TypeOfValue(p);
    }

    private LuaType TypeOfValue(byte* p)
    {
        if (tags == Tags.Lua51)
        {
            var tt = *(int*)(p + 8);
            return tt is >= 0 and <= 8 ? (LuaType)tt : LuaType.None;
        }
        // Below ~13 the eight bytes are a number; from ~0 (nil) down to ~12 (userdata), the other types.
        if (IsNumber(p)) return LuaType.Number;
        return ~TypeTag(p) switch
        {
            0 => LuaType.Nil,
            1 or 2 => LuaType.Boolean,
            3 => LuaType.LightUserdata,
            4 => LuaType.String,
            6 => LuaType.Thread,
            8 => LuaType.Function,
            11 => LuaType.Table,
            12 => LuaType.Userdata,
            _ => LuaType.None,
        };
    }

    /// <summary>The number at a positive index; false for any other type (strings are not converted).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryNumber(nint l, int index, out double value)
    {
        var p = Slot(l, index);
        var number = p is not null && (tags == Tags.Lua51 ? *(int*)(p + 8) == (int)LuaType.Number : IsNumber(p));
        value = number ? *(double*)p : 0;
        return number;
    }

    /// <summary>
    /// The numbers at the positive indexes from <paramref name="first"/> on, one for each element of
    /// <paramref name="into"/>; false when any of them is above the top or no number (then <paramref name="into"/>
    /// is partly written).
    /// </summary>
    public bool TryNumbers(nint l, int first, Span<double> into)
    {
        if (first < 1) return false;
        var p = *(byte**)(l + baseOffset) + (long)(first - 1) * size;
        if (p + (long)into.Length * size > *(byte**)(l + topOffset)) return false;
        for (var i = 0; i < into.Length; i++, p += size)
        {
            if (tags == Tags.Lua51 ? *(int*)(p + 8) != (int)LuaType.Number : !IsNumber(p)) return false;
            into[i] = *(double*)p;
        }
        return true;
    }

    /// <summary>LuaJIT's type tag of a value: its top 17 bits, or its upper word, sign-extended.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint TypeTag(byte* p) => tags == Tags.LuaJit64 ? (uint)(*(long*)p >> 47) : *(uint*)(p + 4);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsNumber(byte* p) => TypeTag(p) < 0xFFFFFFF2u;

    /// <summary>Whether a value is a full userdata: the test of every method call's self, so kept apart from <see cref="TypeOfValue"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsUserdata(byte* p) => tags == Tags.Lua51 ? *(int*)(p + 8) == (int)LuaType.Userdata : ~TypeTag(p) == 12;

    /// <summary>The memory of the full userdata at a positive index, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void* Userdata(nint l, int index)
    {
        var p = Slot(l, index);
        if (p is null || !IsUserdata(p)) return null;
        var gc = tags switch
        {
            Tags.LuaJit64 => *(long*)p & ((1L << 47) - 1),
            Tags.LuaJit32 => *(uint*)p,
            _ => *(long*)p,
        };
        return (byte*)gc + userdataOffset;
    }

    /// <summary>
    /// The layout of <paramref name="api"/>'s library, probed on the thread <paramref name="l"/> (its stack is left
    /// as it was); null when no candidate reads the probe values exactly as the API does.
    /// </summary>
    public static StackLayout? Probe(LuaApi api, nint l)
    {
        if (!Enabled) return null;
        var top = api.lua_gettop(l);
        try
        {
            api.lua_pushnumber(l, 42.5);
            api.lua_pushnil(l);
            api.lua_pushboolean(l, 1);
            api.lua_pushlightuserdata(l, (void*)0x5EE0);
            fixed (byte* s = "probe"u8) api.lua_pushlstring(l, s, 5);
            api.lua_createtable(l, 0, 0);
            var payload = api.lua_newuserdata(l, 8);
            api.lua_pushnumber(l, -0.0);
            var n = api.lua_gettop(l);
            foreach (var candidate in Candidates())
                if (candidate.Reads(api, l, top, n, payload)) return candidate;
            return null;
        }
        finally
        {
            api.lua_settop(l, top);
        }
    }

    // The layouts of the libraries the binding runs on: where lua_State keeps the stack's base and top.
    private static IEnumerable<StackLayout> Candidates() =>
    [
        new(Tags.LuaJit64, baseOffset: 32, topOffset: 40),
        new(Tags.LuaJit32, baseOffset: 16, topOffset: 24),
        new(Tags.Lua51, baseOffset: 24, topOffset: 16),
    ];

    private bool Reads(LuaApi api, nint l, int below, int n, void* payload)
    {
        // Only a pair of fields that bound exactly the probe's values is read through.
        var b = *(byte**)(l + baseOffset);
        var t = *(byte**)(l + topOffset);
        if ((nint)b < 0x10000 || t < b || t - b != (long)n * size) return false;
        for (var i = below + 1; i <= n; i++)
            if ((int)TypeOf(l, i) != api.lua_type(l, i)) return false;
        if (TypeOf(l, n + 1) != LuaType.None) return false;
        if (!TryNumber(l, below + 1, out var x) || x != 42.5) return false;
        if (!TryNumber(l, n, out var z) || z != 0 || !double.IsNegative(z)) return false;
        if (TryNumber(l, below + 5, out _)) return false;
        // The userdata's memory lies a fixed distance past the object the value points to.
        var value = Slot(l, n - 1);
        userdataOffset = 0;
        var gc = (byte*)Userdata(l, n - 1);
        userdataOffset = (int)((byte*)payload - gc);
        return value is not null && userdataOffset is > 0 and <= 64 && Userdata(l, n - 1) == payload;
    }
}
