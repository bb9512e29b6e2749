using System.Text;

namespace Engine.Lua;

/// <summary>Stack helpers: pushing and reading values, raw table access, globals, argument checks.</summary>
public sealed unsafe partial class LuaState
{
    public int Top
    {
        get => Api.lua_gettop(L);
        set => Api.lua_settop(L, value);
    }

    public void Pop(int n) => Api.lua_settop(L, -n - 1);

    public LuaType TypeOf(int index) => index > 0 && layout is { } s ? s.TypeOf(L, index) : (LuaType)Api.lua_type(L, index);

    public bool IsNil(int index) => TypeOf(index) <= LuaType.Nil;

    public void PushValue(int index) => Api.lua_pushvalue(L, index);
    public void Insert(int index) => Api.lua_insert(L, index);
    public void Remove(int index) => Api.lua_remove(L, index);

    public void PushNil() => Api.lua_pushnil(L);
    // Through the library, never written past the top directly: LuaJIT grows the stack when a push reaches its end.
    public void Push(double value) => Api.lua_pushnumber(L, value);
    public void Push(bool value) => Api.lua_pushboolean(L, value ? 1 : 0);

    /// <summary>Pushes a string (nil for null).</summary>
    public void Push(string? value)
    {
        if (value is null)
        {
            Api.lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(value, new Span<byte>(buf, max));
            Api.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        PushBytes(Encoding.UTF8.GetBytes(value));
    }

    /// <summary>Pushes bytes as a Lua string; embedded zeros are kept.</summary>
    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* b = bytes) Api.lua_pushlstring(L, b, (nuint)bytes.Length);
    }

    /// <summary>Pushes any value: nil, booleans, numbers (64-bit integers exact to 2^53), strings, byte arrays as strings, references, enums, native functions, and other objects as userdata.</summary>
    public void Push(object? value)
    {
        switch (value)
        {
            case null: Api.lua_pushnil(L); break;
            case bool b: Push(b); break;
            case double d: Push(d); break;
            case int i: Push(i); break;
            case float f: Push(f); break;
            case long l: Push(l); break;
            case string s: Push(s); break;
            case byte[] bytes: PushBytes(bytes); break;
            case LuaRef r: r.Push(); break;
            case Enum e: PushEnum(e); break;
            case NativeFunction fn: PushFunction(fn); break;
            case object?[] array: PushArray(array); break;
            case uint u: Push(u); break;
            case short s16: Push(s16); break;
            case ushort u16: Push(u16); break;
            case byte u8: Push(u8); break;
            case sbyte s8: Push(s8); break;
            case ulong u64: Push(u64); break;
            case decimal m: Push((double)m); break;
            case char c: Push(c.ToString()); break;
            default: PushObject(value); break;
        }
    }

    /// <summary>Pushes a new table holding the values in order (t[1..n]).</summary>
    public void PushArray(object?[] values)
    {
        if (!CheckStack(4)) throw new LuaException("stack overflow");
        Api.lua_createtable(L, values.Length, 0);
        for (int i = 0; i < values.Length; i++)
        {
            Push(values[i]);
            Api.lua_rawseti(L, -2, i + 1);
        }
    }

    public double ToNumber(int index) =>
        index > 0 && layout is { } s && s.TryNumber(L, index, out var n) ? n : Api.lua_tonumber(L, index);

    /// <summary>
    /// The numbers at the positive indexes from <paramref name="first"/> on, one for each element of
    /// <paramref name="into"/>, read in one pass where the stack's layout is known; false when any of them is no
    /// number (strings are not converted), and then <paramref name="into"/> is partly written.
    /// </summary>
    public bool TryNumbers(int first, Span<double> into)
    {
        if (layout is { } s) return s.TryNumbers(L, first, into);
        if (first < 1) return false;
        for (var i = 0; i < into.Length; i++)
        {
            if (Api.lua_type(L, first + i) != (int)LuaType.Number) return false;
            into[i] = Api.lua_tonumber(L, first + i);
        }
        return true;
    }

    public bool ToBoolean(int index) => Api.lua_toboolean(L, index) != 0;

    /// <summary>The text of a string or number value (the stack value itself is left unchanged), or null for other types.</summary>
    public string? ToString(int index)
    {
        int t = (int)TypeOf(index);
        nuint len;
        if (t == (int)LuaType.String)
        {
            byte* s = Api.lua_tolstring(L, index, &len);
            return strings.Get(s, (int)len);
        }
        if (t != (int)LuaType.Number) return null;
        // A copy: lua_tolstring turns a number into a string in place, which would upset a table traversal.
        Api.lua_pushvalue(L, index);
        byte* n = Api.lua_tolstring(L, -1, &len);
        var text = Encoding.UTF8.GetString(n, (int)len);
        Api.lua_settop(L, -2);
        return text;
    }

    /// <summary>The bytes of a string value (embedded zeros kept), or null for other types.</summary>
    public byte[]? ToBytes(int index)
    {
        if (Api.lua_type(L, index) != (int)LuaType.String) return null;
        nuint len;
        byte* s = Api.lua_tolstring(L, index, &len);
        return new ReadOnlySpan<byte>(s, (int)len).ToArray();
    }

    /// <summary>The bytes of a string value without copying; valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> ToByteSpan(int index)
    {
        if (Api.lua_type(L, index) != (int)LuaType.String) return default;
        nuint len;
        byte* s = Api.lua_tolstring(L, index, &len);
        return new ReadOnlySpan<byte>(s, (int)len);
    }

    /// <summary>The bytes of a string, or of a number converted to text in place; empty for other types.</summary>
    internal ReadOnlySpan<byte> ToByteSpanOrText(int index)
    {
        nuint len;
        byte* s = Api.lua_tolstring(L, index, &len);
        return s is null ? default : new ReadOnlySpan<byte>(s, (int)len);
    }

    /// <summary>
    /// Any value as an object: null, bool, double, string, <see cref="LuaTable"/>, <see cref="LuaFunction"/>, the
    /// native object of a userdata (null once destroyed), the enum value, or an <see cref="IntPtr"/> for light
    /// userdata, threads and foreign userdata.
    /// </summary>
    public object? ToObject(int index)
    {
        switch (TypeOf(index))
        {
            case LuaType.Boolean: return Api.lua_toboolean(L, index) != 0;
            case LuaType.Number: return ToNumber(index);
            case LuaType.String: return ToString(index);
            case LuaType.Table: return ToTable(index);
            case LuaType.Function: return ToFunction(index);
            case LuaType.Userdata:
                return TryGetSlot(index, out int slot) ? SlotObject(slot) : (nint)Api.lua_topointer(L, index);
            case LuaType.LightUserdata: return (nint)Api.lua_touserdata(L, index);
            case LuaType.Thread: return Api.lua_topointer(L, index);
            default: return null;
        }
    }

    /// <summary>A reference to the table at <paramref name="index"/>, or null for other types.</summary>
    public LuaTable? ToTable(int index)
    {
        if (Api.lua_type(L, index) != (int)LuaType.Table) return null;
        Api.lua_pushvalue(L, index);
        return new LuaTable(this, Api.luaL_ref(L, LuaApi.RegistryIndex));
    }

    /// <summary>A reference to the function at <paramref name="index"/>, or null for other types.</summary>
    public LuaFunction? ToFunction(int index)
    {
        if (Api.lua_type(L, index) != (int)LuaType.Function) return null;
        Api.lua_pushvalue(L, index);
        return new LuaFunction(this, Api.luaL_ref(L, LuaApi.RegistryIndex));
    }

    /// <summary>A reference to any value (kept alive until the reference is disposed or collected).</summary>
    public LuaRef ToRef(int index)
    {
        Api.lua_pushvalue(L, index);
        return new LuaRef(this, Api.luaL_ref(L, LuaApi.RegistryIndex));
    }

    // ---- tables --------------------------------------------------------------------------------------------

    public void NewTable(int narr = 0, int nrec = 0) => Api.lua_createtable(L, narr, nrec);

    /// <summary>Pushes t[key] for the table at <paramref name="index"/> and the key on the top (popped); no metamethods.</summary>
    public void RawGet(int index) => Api.lua_rawget(L, index);
    public void RawSet(int index) => Api.lua_rawset(L, index);
    public void RawGetI(int index, int n) => Api.lua_rawgeti(L, index, n);
    public void RawSetI(int index, int n) => Api.lua_rawseti(L, index, n);

    /// <summary>Pushes t[name] for the table at <paramref name="index"/>, without metamethods.</summary>
    public void RawGetField(int index, string name)
    {
        int abs = AbsIndex(index);
        Push(name);
        Api.lua_rawget(L, abs);
    }

    /// <summary>t[name] = value on the top (popped), for the table at <paramref name="index"/>, without metamethods.</summary>
    public void RawSetField(int index, string name)
    {
        int abs = AbsIndex(index);
        Push(name);
        Api.lua_insert(L, -2);
        Api.lua_rawset(L, abs);
    }

    /// <summary>Iteration step: pops a key and pushes the next key and value; false at the end.</summary>
    public bool Next(int index) => Api.lua_next(L, index) != 0;

    /// <summary>The length of a table (border) or of a string.</summary>
    public int ObjLen(int index) => (int)Api.lua_objlen(L, index);

    public bool RawEqual(int a, int b) => Api.lua_rawequal(L, a, b) != 0;

    /// <summary>The absolute position of a stack index (pseudo-indices unchanged).</summary>
    public int AbsIndex(int index) => index > 0 || index <= LuaApi.RegistryIndex ? index : Api.lua_gettop(L) + index + 1;

    public void GetGlobal(string name) => RawGetField(LuaApi.GlobalsIndex, name);

    /// <summary>Pops the top value into the global <paramref name="name"/>.</summary>
    public void SetGlobal(string name) => RawSetField(LuaApi.GlobalsIndex, name);

    public bool CheckStack(int extra) => Api.lua_checkstack(L, extra) != 0;

    // ---- argument checks (they throw; the calling script gets a Lua error) -----------------------------------

    private static readonly string[] typeNames = ["no value", "nil", "boolean", "userdata", "number", "string", "table", "function", "userdata", "thread"];

    public string TypeName(int index) => typeNames[Api.lua_type(L, index) + 1];

    public static LuaException ArgError(int arg, string function, string detail) =>
        new($"bad argument #{arg} to '{function}' ({detail})");

    public LuaException TypeError(int arg, string function, string expected) =>
        ArgError(arg, function, $"{expected} expected, got {TypeName(arg)}");

    /// <summary>Throws unless exactly <paramref name="count"/> arguments were passed.</summary>
    public void CheckArgCount(int count, string function)
    {
        int n = Api.lua_gettop(L);
        if (n != count) throw new LuaException($"wrong number of arguments to '{function}' ({count} expected, got {n})");
    }

    /// <summary>Throws unless between <paramref name="min"/> and <paramref name="max"/> arguments were passed.</summary>
    public void CheckArgCount(int min, int max, string function)
    {
        int n = Api.lua_gettop(L);
        if (n < min || n > max) throw new LuaException($"wrong number of arguments to '{function}' ({min} to {max} expected, got {n})");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public double CheckNumber(int arg, string function)
    {
        if (arg > 0 && layout is { } s) return s.TryNumber(L, arg, out var n) ? n : throw TypeError(arg, function, "number");
        if (Api.lua_type(L, arg) != (int)LuaType.Number) throw TypeError(arg, function, "number");
        return Api.lua_tonumber(L, arg);
    }

    public string CheckString(int arg, string function)
    {
        if (Api.lua_type(L, arg) != (int)LuaType.String) throw TypeError(arg, function, "string");
        return ToString(arg)!;
    }

    public byte[] CheckBytes(int arg, string function)
    {
        if (Api.lua_type(L, arg) != (int)LuaType.String) throw TypeError(arg, function, "string");
        return ToBytes(arg)!;
    }

    public bool CheckBoolean(int arg, string function)
    {
        if (Api.lua_type(L, arg) != (int)LuaType.Boolean) throw TypeError(arg, function, "boolean");
        return Api.lua_toboolean(L, arg) != 0;
    }

    public void CheckType(int arg, LuaType type, string function)
    {
        if (Api.lua_type(L, arg) != (int)type) throw TypeError(arg, function, typeNames[(int)type + 1]);
    }

    public LuaFunction CheckFunction(int arg, string function) =>
        ToFunction(arg) ?? throw TypeError(arg, function, "function");

    public LuaTable CheckTable(int arg, string function) =>
        ToTable(arg) ?? throw TypeError(arg, function, "table");
}
