using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Lua;
using Quillbase;

/// <summary>
/// The Lua binding side by side with NLua doing the same work and with a raw P/Invoke loop as the floor:
/// native→Lua calls of Update(dt, udt), Lua→native method calls with two arguments, and the "GetTable"
/// conversion of a 10,000-entry nested table. Each case runs in its own process, so NLua's Lua 5.4 library and
/// the binding's LuaJIT never share one. Target: the binding at least 5× NLua and within 3× of the raw loop.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public unsafe class LuaBench
{
    private const int Calls = 1000;

    public sealed class Calc
    {
        public double Add(double a, double b) => a + b;
    }

    private const string Scripts = """
        local acc = 0
        function Update(dt, udt) acc = acc + dt + udt end
        function RunCalls(obj, n)
          local s = 0
          for i = 1, n do s = s + obj:Add(i, 2) end
          return s
        end
        data = {}
        for i = 1, 100 do
          local t = {}
          for j = 1, 100 do t["k" .. j] = j end
          data["g" .. i] = t
        end
        """;

    private LuaState lua = null!;
    private LuaFunction update = null!, runCalls = null!;
    private LuaTable calcTable = null!;
    private int updateRef, runRef, dataRef;
    private static LuaApi rawApi = null!;

    private NLua.Lua nlua = null!;
    private NLua.LuaFunction nluaUpdate = null!, nluaRun = null!;
    private NLua.LuaTable nluaData = null!;

    [GlobalSetup(Targets = [nameof(RawUpdate), nameof(BindingUpdate), nameof(RawMethodCalls), nameof(BindingMethodCalls), nameof(RawGetTable), nameof(BindingGetTable)])]
    public void SetupBinding()
    {
        lua = new LuaState(LuaVm.LuaJit);
        lua.Start();
        lua.RegisterClass(new LuaClass<Calc>().Members("Add"));
        lua.DoString(Scripts);
        rawApi = lua.Api;
        update = lua.GetFunction("Update")!;
        runCalls = lua.GetFunction("RunCalls")!;
        updateRef = update.Reference;
        runRef = runCalls.Reference;
        dataRef = lua.GetTable("data")!.Reference;
        // The raw floor's object: a table whose metatable's __index holds a bare C function.
        lua.NewTable();
        lua.NewTable();
        lua.NewTable();
        rawApi.lua_pushcclosure(lua.L, &RawAdd, 0);
        lua.RawSetField(-2, "Add");
        lua.RawSetField(-2, "__index");
        rawApi.lua_setmetatable(lua.L, -2);
        calcTable = lua.ToTable(-1)!;
        lua.Pop(1);
    }

    [GlobalSetup(Targets = [nameof(NLuaUpdate), nameof(NLuaMethodCalls), nameof(NLuaGetTable)])]
    public void SetupNLua()
    {
        nlua = new NLua.Lua();
        nlua.DoString(Scripts);
        nlua["calc"] = new Calc();
        nluaUpdate = nlua.GetFunction("Update");
        nluaRun = nlua.GetFunction("RunCalls");
        nluaData = nlua.GetTable("data");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua?.Dispose();
        nlua?.Dispose();
    }

    // ---- native → Lua: Update(dt, udt) -------------------------------------------------------------------

    [BenchmarkCategory("Update"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawUpdate()
    {
        var api = rawApi;
        var l = lua.L;
        for (int i = 0; i < Calls; i++)
        {
            api.lua_rawgeti(l, LuaApi.RegistryIndex, updateRef);
            api.lua_pushnumber(l, 1 / 30.0);
            api.lua_pushnumber(l, 1 / 30.0);
            if (api.lua_pcall(l, 2, 0, 0) != 0) throw new InvalidOperationException("Update failed");
        }
    }

    [BenchmarkCategory("Update"), Benchmark(OperationsPerInvoke = Calls)]
    public void BindingUpdate()
    {
        for (int i = 0; i < Calls; i++) update.Invoke(1 / 30.0, 1 / 30.0);
    }

    [BenchmarkCategory("Update"), Benchmark(OperationsPerInvoke = Calls)]
    public void NLuaUpdate()
    {
        for (int i = 0; i < Calls; i++) nluaUpdate.Call(1 / 30.0, 1 / 30.0);
    }

    // ---- Lua → native: obj:Add(i, 2) ---------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(nint l)
    {
        rawApi.lua_pushnumber(l, rawApi.lua_tonumber(l, 2) + rawApi.lua_tonumber(l, 3));
        return 1;
    }

    private double RunLoop(LuaRef target)
    {
        var api = rawApi;
        var l = lua.L;
        api.lua_rawgeti(l, LuaApi.RegistryIndex, runRef);
        target.Push();
        api.lua_pushnumber(l, Calls);
        if (api.lua_pcall(l, 2, 1, 0) != 0) throw new InvalidOperationException(lua.ToString(-1));
        double s = api.lua_tonumber(l, -1);
        api.lua_settop(l, -2);
        return s;
    }

    [BenchmarkCategory("MethodCalls"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double RawMethodCalls() => RunLoop(calcTable);

    [BenchmarkCategory("MethodCalls"), Benchmark(OperationsPerInvoke = Calls)]
    public double BindingMethodCalls()
    {
        var calc = new Calc();
        lua.Push(calc);
        using var obj = lua.ToRef(-1);
        lua.Pop(1);
        return RunLoop(obj);
    }

    [BenchmarkCategory("MethodCalls"), Benchmark(OperationsPerInvoke = Calls)]
    public object NLuaMethodCalls() => nluaRun.Call(nlua["calc"], Calls)[0];

    // ---- GetTable: a 10,000-entry nested table into dictionaries ----------------------------------------

    [BenchmarkCategory("GetTable"), Benchmark(Baseline = true)]
    public int RawGetTable()
    {
        var l = lua.L;
        rawApi.lua_rawgeti(l, LuaApi.RegistryIndex, dataRef);
        var d = RawConvert(l, rawApi.lua_gettop(l));
        rawApi.lua_settop(l, -2);
        return d.Count;
    }

    private static Dictionary<string, object?> RawConvert(nint l, int t)
    {
        var api = rawApi;
        var result = new Dictionary<string, object?>();
        api.lua_pushnil(l);
        while (api.lua_next(l, t) != 0)
        {
            nuint len;
            byte* k = api.lua_tolstring(l, -2, &len);
            var key = Encoding.UTF8.GetString(k, (int)len);
            result[key] = api.lua_type(l, -1) switch
            {
                (int)LuaType.Table => RawConvert(l, api.lua_gettop(l)),
                (int)LuaType.Number => api.lua_tonumber(l, -1),
                _ => null,
            };
            api.lua_settop(l, -2);
        }
        return result;
    }

    [BenchmarkCategory("GetTable"), Benchmark]
    public int BindingGetTable()
    {
        lua.GetGlobal("data");
        var h = DataConver.ParseTable(lua, -1);
        lua.Pop(1);
        return h.Count;
    }

    [BenchmarkCategory("GetTable"), Benchmark]
    public int NLuaGetTable() => NLuaConvert(nluaData).Count;

    private Hashtable NLuaConvert(NLua.LuaTable table)
    {
        var result = new Hashtable();
        foreach (var kv in nlua.GetTableDict(table))
        {
            if (kv.Value is NLua.LuaTable sub)
            {
                result[kv.Key] = NLuaConvert(sub);
                sub.Dispose();
            }
            else result[kv.Key] = kv.Value;
        }
        return result;
    }
}
