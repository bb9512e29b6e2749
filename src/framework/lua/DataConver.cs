using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The 20 native globals of the scripts and the copying of script tables into native hash tables; "GetTable"
/// routes a converted table to the manager that owns its name (<see cref="DataConverRoutes"/>).
/// </summary>
public static unsafe class DataConver
{
    /// <summary>Nesting beyond this many tables is refused, so a deep or runaway table cannot exhaust the stack.</summary>
    public const int MaxDepth = 64;

    public static LuaState? luastate;
    public static Facade? Appinstance;

    /// <summary>The zero of the script time functions: 1970-01-01 00:00:00, without time zone.</summary>
    public static DateTime initTime;

    private static readonly StringBuilder strbuild = new();

    /// <summary>Registers the globals in their fixed order and keeps the state and the registry.</summary>
    public static void Register(LuaState state, Facade registry)
    {
        luastate = state;
        Appinstance = registry;
        initTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
        state.Register("impl_readFloat", ReadFloat, 1);
        state.Register("impl_ShortToStream", ShortToStream, 1);
        state.Register("impl_UShortToStream", UShortToStream, 1);
        state.Register("impl_IntToStream", IntToStream, 1);
        state.Register("impl_UIntToStream", UIntToStream, 1);
        state.Register("impl_Int64ToStream", Int64ToStream, 1);
        state.Register("GetTable", GetTable, 0);
        state.Register("NotifyPanelUpdate", NotifyPanelUpdate, 0);
        state.Register("GetTime", GetTime, 1);
        state.Register("GetUTCTime", GetUTCTime, 1);
        state.Register("RemoveMapPos", RemoveMapPos, 1);
        foreach (var (global, route) in DataConverRoutes.TableGlobals) state.Register(global, lua => RouteArgument(lua, global, route), 1);
        state.Register("get_system_language", GetSystemLanguage, 1);
        state.Register("SetTextAnchor", SetTextAnchor, 1);
        state.Register("ConverToUTC", ConverToUTC, 1);
        state.Register("LuaAddComponent", LuaAddComponent, 1);
    }

    // ---- native operations ----

    /// <summary>The global table of that dotted name as a dictionary view, or null when there is no such table.</summary>
    public static Hashtable? GetPanelData(string name)
    {
        var lua = luastate;
        if (lua is null || lua.IsDisposed) return null;
        var top = lua.Top;
        try
        {
            lua.PushPath(name);
            return lua.TypeOf(-1) == LuaType.Table ? ConvertTable(lua, ruleA: false) : null;
        }
        finally
        {
            lua.Top = top;
        }
    }

    /// <summary>Copies <paramref name="table"/> into <paramref name="hash"/> as a dictionary view (cleared first, made when missing), then releases the table.</summary>
    public static void SetTable(LuaTable table, ref Hashtable? hash)
    {
        ArgumentNullException.ThrowIfNull(table);
        var lua = table.State;
        var top = lua.Top;
        table.Push();
        table.Dispose();
        try
        {
            if (lua.TypeOf(-1) != LuaType.Table) throw new LuaException("SetTable: the reference is not a table");
            var converted = ConvertTable(lua, ruleA: false);
            if (hash is null) hash = converted;
            else
            {
                hash.Clear();
                foreach (DictionaryEntry e in converted) hash.Add(e.Key, e.Value);
            }
        }
        finally
        {
            lua.Top = top;
        }
    }

    /// <summary>Converts the table at <paramref name="index"/> with the table router's rule (native values become raw pointers), or keeping its native objects.</summary>
    public static Hashtable ParseTable(LuaState lua, int index, bool keepObjects = false)
    {
        var top = lua.Top;
        lua.PushValue(index);
        try
        {
            if (lua.TypeOf(-1) != LuaType.Table) throw new LuaException("ParseTable: the value is not a table");
            return ConvertTable(lua, ruleA: !keepObjects);
        }
        finally
        {
            lua.Top = top;
        }
    }

    /// <summary>
    /// Converts the table on the top of the stack (left there). Rule A (the table router) stores userdata, functions
    /// and threads as raw pointers; otherwise values convert as the binding converts any value. Both refuse a table
    /// that contains itself and nesting deeper than <see cref="MaxDepth"/>.
    /// </summary>
    private static Hashtable ConvertTable(LuaState lua, bool ruleA)
    {
        var path = new HashSet<nint>();
        return ConvertTable(lua, ruleA, path);
    }

    private static Hashtable ConvertTable(LuaState lua, bool ruleA, HashSet<nint> path)
    {
        var t = lua.AbsIndex(-1);
        var self = lua.Api.lua_topointer(lua.L, t);
        if (path.Count >= MaxDepth) throw new LuaException($"table nested deeper than {MaxDepth} levels");
        if (!path.Add(self)) throw new LuaException("table refers to itself");
        if (!lua.CheckStack(6)) throw new LuaException("table nested too deeply for the stack");
        var hash = new Hashtable();
        // While the traversal runs the key lies just above the table and the value above the key.
        int k = t + 1, v = t + 2;
        lua.PushNil();
        while (lua.Next(t))
        {
            var key = lua.ToObject(k);
            if (key is null) { lua.Pop(1); continue; }
            var type = lua.TypeOf(v);
            hash[key] = type == LuaType.Table ? ConvertTable(lua, ruleA, path) : ruleA ? RawValue(lua, v, type) : lua.ToObject(v);
            lua.Pop(1);
        }
        path.Remove(self);
        return hash;
    }

    private static object? RawValue(LuaState lua, int index, LuaType type) => type switch
    {
        LuaType.Boolean => lua.ToBoolean(index),
        LuaType.Number => lua.ToNumber(index),
        LuaType.String => lua.ToString(index),
        LuaType.Thread => lua.Api.lua_topointer(lua.L, index),
        // Userdata give their block; functions are no userdata and give 0.
        LuaType.LightUserdata or LuaType.Userdata or LuaType.Function => (nint)lua.Api.lua_touserdata(lua.L, index),
        _ => null,
    };

    // ---- number and byte globals ----

    private static int ReadFloat(LuaState lua)
    {
        lua.CheckArgCount(1, "impl_readFloat");
        if (lua.TypeOf(1) != LuaType.String) throw lua.TypeError(1, "impl_readFloat", "string");
        var bytes = lua.ToByteSpan(1);
        if (bytes.Length < 8) throw new LuaException($"impl_readFloat needs 8 bytes, got {bytes.Length}");
        lua.Push(BinaryPrimitives.ReadDoubleLittleEndian(bytes));
        return 1;
    }

    private static int ShortToStream(LuaState lua)
    {
        var v = (short)SaturateInt32(lua.CheckNumber(1, CheckOne(lua, "impl_ShortToStream")));
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, v);
        lua.PushBytes(b);
        return 1;
    }

    private static int UShortToStream(LuaState lua)
    {
        var v = (ushort)SaturateInt32(lua.CheckNumber(1, CheckOne(lua, "impl_UShortToStream")));
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, v);
        lua.PushBytes(b);
        return 1;
    }

    private static int IntToStream(LuaState lua)
    {
        var v = SaturateInt32(lua.CheckNumber(1, CheckOne(lua, "impl_IntToStream")));
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        lua.PushBytes(b);
        return 1;
    }

    private static int UIntToStream(LuaState lua)
    {
        var d = lua.CheckNumber(1, CheckOne(lua, "impl_UIntToStream"));
        var v = double.IsNaN(d) || d <= 0 ? 0u : d >= uint.MaxValue ? uint.MaxValue : (uint)Math.Truncate(d);
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, v);
        lua.PushBytes(b);
        return 1;
    }

    private static int Int64ToStream(LuaState lua)
    {
        var v = SaturateInt64(lua.CheckNumber(1, CheckOne(lua, "impl_Int64ToStream")));
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        lua.PushBytes(b);
        return 1;
    }

    /// <summary>Truncates toward zero and saturates at the limits of a signed 32-bit integer; NaN gives 0.</summary>
    internal static int SaturateInt32(double d) =>
        double.IsNaN(d) ? 0 : d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)Math.Truncate(d);

    /// <summary>Truncates toward zero and saturates at the limits of a signed 64-bit integer; NaN gives 0.</summary>
    internal static long SaturateInt64(double d) =>
        double.IsNaN(d) ? 0 : d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)Math.Truncate(d);

    private static string CheckOne(LuaState lua, string name)
    {
        lua.CheckArgCount(1, name);
        return name;
    }

    // ---- tables ----

    private static int GetTable(LuaState lua)
    {
        lua.CheckArgCount(1, "GetTable");
        var name = lua.CheckString(1, "GetTable");
        Util.Log("Get Table " + name + "From Lua", true, false, Util.ColorNormal);
        lua.PushPath(name);
        if (lua.TypeOf(-1) != LuaType.Table || DataConverRoutes.RouteInPlace(Registry, name, lua)) return 0;
        var hash = ConvertTable(lua, ruleA: !DataConverRoutes.KeepsObjects(name));
        lua.Pop(1);
        DataConverRoutes.Route(Registry, name, hash);
        return 0;
    }

    /// <summary>A table global: converts its one table argument, hands it on, and gives the table back.</summary>
    private static int RouteArgument(LuaState lua, string name, Action<Facade, Hashtable> route)
    {
        lua.CheckArgCount(1, name);
        lua.CheckType(1, LuaType.Table, name);
        lua.PushValue(1);
        var hash = ConvertTable(lua, ruleA: false);
        lua.Pop(1);
        route(Registry, hash);
        return 1;
    }

    // ---- managers ----

    private static int NotifyPanelUpdate(LuaState lua)
    {
        lua.CheckArgCount(1, "NotifyPanelUpdate");
        var name = lua.CheckString(1, "NotifyPanelUpdate");
        Require<GameManager>(ManagerName.Game).UpdatePanel(name);
        return 0;
    }

    private static int GetTime(LuaState lua)
    {
        lua.CheckArgCount(0, "GetTime");
        lua.Push((double)Require<GameManager>(ManagerName.Game).GetCurTime());
        return 1;
    }

    private static int RemoveMapPos(LuaState lua)
    {
        lua.CheckArgCount(2, "RemoveMapPos");
        var x = SaturateInt32(lua.CheckNumber(1, "RemoveMapPos"));
        var y = SaturateInt32(lua.CheckNumber(2, "RemoveMapPos"));
        Require<CacheManager>(ManagerName.Cache).RemoveDataByPos(x, y);
        return 1;
    }

    private static int LuaAddComponent(LuaState lua)
    {
        lua.CheckArgCount(2, "LuaAddComponent");
        var target = lua.ToObject(1);
        if (target is not null and not GameObject) throw lua.TypeError(1, "LuaAddComponent", "GameObject");
        var className = lua.CheckString(2, "LuaAddComponent");
        // Only the program's own registered component types: a script text never names an arbitrary type.
        var type = ComponentRegistry.Resolve(className);
        if (target is GameObject go && go.IsAlive() && type is not null && go.GetComponent(type) is null) go.AddComponent(type);
        return 1;
    }

    private static Facade Registry => Appinstance ?? throw new LuaException("the script bridge is not registered");

    private static T Require<T>(string key) where T : class =>
        Registry.GetManager<T>(key) ?? throw new LuaException($"no {key} is registered");

    // ---- time and text ----

    private static int GetUTCTime(LuaState lua)
    {
        lua.CheckArgCount(1, "GetUTCTime");
        var seconds = lua.CheckNumber(1, "GetUTCTime");
        if (!double.IsFinite(seconds)) throw LuaState.ArgError(1, "GetUTCTime", "finite number expected");
        var ms = Math.Round(seconds * 1000, MidpointRounding.AwayFromZero);
        var t = initTime.AddMilliseconds(ms);
        strbuild.Clear();
        strbuild.Append(t.Year.ToString(CultureInfo.InvariantCulture)).Append('/');
        Two(t.Month).Append('/');
        Two(t.Day).Append(' ');
        Two(t.Hour).Append(':');
        Two(t.Minute).Append(':');
        Two(t.Second);
        lua.Push(strbuild.ToString());
        return 1;
    }

    private static StringBuilder Two(int v) => strbuild.Append(v < 10 ? "0" : "").Append(v.ToString(CultureInfo.InvariantCulture));

    private static int ConverToUTC(LuaState lua)
    {
        lua.CheckArgCount(1, "ConverToUTC");
        var text = lua.CheckString(1, "ConverToUTC");
        var parts = text.Split('-');
        var v = new int[6];
        for (var i = 0; i < 6 && i < parts.Length; i++)
            v[i] = int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        DateTime date;
        try
        {
            date = new DateTime(v[0], v[1], v[2], v[3], v[4], v[5], DateTimeKind.Unspecified);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new LuaException($"ConverToUTC: '{text}' is no valid date and time");
        }
        lua.Push((date - initTime).TotalMilliseconds);
        return 1;
    }

    private static int GetSystemLanguage(LuaState lua)
    {
        lua.CheckArgCount(0, "get_system_language");
        lua.Push(SystemLanguage(CultureInfo.CurrentUICulture));
        return 1;
    }

    /// <summary>The engine's lower-case language name of a culture: "english", "chinesesimplified", … or "unknown".</summary>
    internal static string SystemLanguage(CultureInfo culture)
    {
        if (culture.Name.Length == 0) return "unknown";
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? "chinesetraditional" : "chinesesimplified";
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        var english = neutral.EnglishName;
        var cut = english.IndexOf(" (", StringComparison.Ordinal);
        if (cut >= 0) english = english[..cut];
        var sb = new StringBuilder(english.Length);
        foreach (var c in english)
            if (char.IsLetter(c)) sb.Append(char.ToLowerInvariant(c));
        return sb.Length == 0 ? "unknown" : sb.ToString();
    }

    private static int SetTextAnchor(LuaState lua)
    {
        lua.CheckArgCount(1, "SetTextAnchor");
        var n = SaturateInt32(lua.CheckNumber(1, "SetTextAnchor"));
        if (n is < 0 or > 8) return 1;
        lua.PushEnum((TextAnchor)n);
        return 1;
    }
}
