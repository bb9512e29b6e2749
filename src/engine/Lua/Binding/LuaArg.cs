namespace Engine.Lua;

/// <summary>
/// Typed argument readers and overload tests used by compiled wrappers. Readers throw a <see cref="LuaException"/>
/// on a wrong Lua type; numbers convert to integer types by truncation, saturating at the type's limits (NaN is 0).
/// </summary>
public static class LuaArg
{
    public static double Double(LuaState s, int i, string f) => s.CheckNumber(i, f);
    public static float Single(LuaState s, int i, string f) => (float)s.CheckNumber(i, f);
    public static int Int32(LuaState s, int i, string f) => (int)Saturate(s.CheckNumber(i, f), int.MinValue, int.MaxValue);
    public static uint UInt32(LuaState s, int i, string f) => (uint)Saturate(s.CheckNumber(i, f), 0, uint.MaxValue);
    public static short Int16(LuaState s, int i, string f) => (short)Saturate(s.CheckNumber(i, f), short.MinValue, short.MaxValue);
    public static ushort UInt16(LuaState s, int i, string f) => (ushort)Saturate(s.CheckNumber(i, f), 0, ushort.MaxValue);
    public static byte Byte(LuaState s, int i, string f) => (byte)Saturate(s.CheckNumber(i, f), 0, byte.MaxValue);
    public static sbyte SByte(LuaState s, int i, string f) => (sbyte)Saturate(s.CheckNumber(i, f), sbyte.MinValue, sbyte.MaxValue);

    public static long Int64(LuaState s, int i, string f)
    {
        double d = s.CheckNumber(i, f);
        if (double.IsNaN(d)) return 0;
        if (d >= 9223372036854775807.0) return long.MaxValue;
        if (d <= -9223372036854775808.0) return long.MinValue;
        return (long)d;
    }

    public static ulong UInt64(LuaState s, int i, string f)
    {
        double d = s.CheckNumber(i, f);
        if (double.IsNaN(d) || d <= 0) return 0;
        if (d >= 18446744073709551615.0) return ulong.MaxValue;
        return (ulong)d;
    }

    public static bool Boolean(LuaState s, int i, string f) => s.CheckBoolean(i, f);

    /// <summary>A string, or null for nil.</summary>
    public static string? String(LuaState s, int i, string f) => s.IsNil(i) ? null : s.CheckString(i, f);

    /// <summary>A Lua string's bytes (embedded zeros kept), or null for nil.</summary>
    public static byte[]? Bytes(LuaState s, int i, string f) => s.IsNil(i) ? null : s.CheckBytes(i, f);

    public static LuaFunction? Function(LuaState s, int i, string f) => s.IsNil(i) ? null : s.CheckFunction(i, f);
    public static LuaTable? Table(LuaState s, int i, string f) => s.IsNil(i) ? null : s.CheckTable(i, f);
    public static object? Any(LuaState s, int i, string f) => s.ToObject(i);

    /// <summary>Every argument from <paramref name="i"/> on, for a params array.</summary>
    public static object?[] Rest(LuaState s, int i)
    {
        int n = Math.Max(0, s.Top - i + 1);
        var result = new object?[n];
        for (int k = 0; k < n; k++) result[k] = s.ToObject(i + k);
        return result;
    }

    /// <summary>The values t[1..#t] of a table argument; empty for nil.</summary>
    public static object?[] Array(LuaState s, int i, string f)
    {
        if (s.IsNil(i)) return [];
        using var t = s.CheckTable(i, f);
        return t.ToArray();
    }

    /// <summary>
    /// A script table of native objects as a typed array, in the table's order (1..n); nil gives null. A destroyed
    /// object reads as a null element; any other value is an error.
    /// </summary>
    public static T?[]? Objects<T>(LuaState s, int i, string f) where T : class
    {
        if (s.IsNil(i)) return null;
        using var t = s.CheckTable(i, f);
        var items = t.ToArray();
        var result = new T?[items.Length];
        for (var k = 0; k < items.Length; k++)
            result[k] = items[k] switch
            {
                null => null,
                T o => o,
                _ => throw s.TypeError(i, f, "table of " + typeof(T).Name),
            };
        return result;
    }

    public static TEnum Enum<TEnum>(LuaState s, int i, string f) where TEnum : struct, System.Enum =>
        s.ToEnum<TEnum>(i) ?? throw s.TypeError(i, f, typeof(TEnum).Name);

    /// <summary>A native object of type <typeparamref name="T"/>, or null for nil.</summary>
    public static T? Object<T>(LuaState s, int i, string f) where T : class
    {
        if (s.IsNil(i)) return null;
        return s.ToNative(i) as T ?? throw s.TypeError(i, f, typeof(T).Name);
    }

    /// <summary>A native value of struct type <typeparamref name="T"/> (boxed in its userdata).</summary>
    public static T Value<T>(LuaState s, int i, string f) where T : struct =>
        s.ToNative(i) is T v ? v : throw s.TypeError(i, f, typeof(T).Name);

    /// <summary>The object a method is called on; a destroyed or missing one is an error.</summary>
    public static T Self<T>(LuaState s, string f)
    {
        var o = s.ToNative(1);
        if (o is T t) return t;
        throw SelfError(s, f, typeof(T));
    }

    /// <summary>The error of a method called on something that is not a live <paramref name="type"/>.</summary>
    public static LuaException SelfError(LuaState s, string f, Type type) =>
        new(s.TypeOf(1) == LuaType.Userdata && s.ToNative(1) is null
            ? $"'{f}' called on a destroyed object"
            : $"'{f}' needs a {type.Name} as self (use ':'), got {s.TypeName(1)}");

    public static double Saturate(double d, double min, double max)
    {
        if (double.IsNaN(d)) return 0;
        d = Math.Truncate(d);
        return d < min ? min : d > max ? max : d;
    }

    // ---- overload tests: does the Lua value at i fit a parameter of this kind? -----------------------------

    public static bool IsNumber(LuaState s, int i) => s.TypeOf(i) == LuaType.Number;
    public static bool IsBoolean(LuaState s, int i) => s.TypeOf(i) == LuaType.Boolean;
    public static bool IsStringOrNil(LuaState s, int i) => s.TypeOf(i) is LuaType.String or LuaType.Nil;
    public static bool IsFunctionOrNil(LuaState s, int i) => s.TypeOf(i) is LuaType.Function or LuaType.Nil;
    public static bool IsTableOrNil(LuaState s, int i) => s.TypeOf(i) is LuaType.Table or LuaType.Nil;
    public static bool IsAny(LuaState s, int i) => true;
    public static bool IsEnum<TEnum>(LuaState s, int i) where TEnum : struct, System.Enum => s.ToNative(i) is TEnum;
    public static bool IsObjectOrNil<T>(LuaState s, int i) where T : class => s.IsNil(i) || s.ToNative(i) is T;
    public static bool IsValue<T>(LuaState s, int i) where T : struct => s.ToNative(i) is T;
}
