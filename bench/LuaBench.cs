using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Lua;
using Quillbase;

/// <summary>
/// The Lua binding beside a raw P/Invoke floor and beside NLua doing the same work: native→Lua calls of
/// Update(dt, udt), bare and as the client's Lua host makes them; Lua→native method calls obj:Add(i, 2), against a
/// bare C function and one that makes the same checks through the C API (self a userdata of ours, two numbers);
/// and the "GetTable" conversion of a 10,000-entry nested table, against a raw walk into the same kind of hash
/// table. The binding runs once on each library (jobs "luajit", preloaded as the client has it, and "lua5.1");
/// NLua runs in its own job, without LuaJIT in the process, whose exported symbols would take the calls of its
/// Lua 5.4 library. Ratios are to the raw floor of the same job; compare NLua by its means.
/// </summary>
[Config(typeof(Jobs))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByJob)]
[CategoriesColumn]
[MemoryDiagnoser]
public unsafe class LuaBench
{
    /// <summary>The library a job runs the binding on.</summary>
    public const string LibraryVariable = "QUILLBASE_BENCH_LUA";

    private const int Calls = 1000;

    private sealed class Jobs : ManualConfig
    {
        public Jobs()
        {
            AddJob(
                Job.Default.WithId("luajit").WithEnvironmentVariables(
                    new EnvironmentVariable(LuaProcess.PreloadVariable, "libluajit-5.1.so.2"), new EnvironmentVariable(LibraryVariable, "luajit")),
                Job.Default.WithId("lua5.1").WithEnvironmentVariables(
                    new EnvironmentVariable(LuaProcess.PreloadVariable, ""), new EnvironmentVariable(LibraryVariable, "lua5.1")),
                Job.Default.WithId("NLua").WithEnvironmentVariables(new EnvironmentVariable(LuaProcess.PreloadVariable, "")));
            AddFilter(new SimpleFilter(c => c.Descriptor.WorkloadMethod.Name.StartsWith("NLua", StringComparison.Ordinal) == (c.Job.Id == "NLua")));
        }
    }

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

    private World world = null!;
    private LuaManager host = null!;
    private LuaState lua = null!;
    private LuaFunction update = null!;
    private LuaRef calcTable = null!, checkedTable = null!;
    private int updateRef, runRef, dataRef;
    private static LuaApi rawApi = null!;
    private static int userdataMark;

    private NLua.Lua nlua = null!;
    private NLua.LuaFunction nluaUpdate = null!, nluaRun = null!;
    private NLua.LuaTable nluaData = null!;

    [GlobalSetup(Targets = [nameof(RawUpdate), nameof(BindingUpdate), nameof(ClientUpdate), nameof(RawMethodCalls),
        nameof(RawCheckedMethodCalls), nameof(BindingMethodCalls), nameof(RawGetTable), nameof(BindingGetTable)])]
    public void SetupBinding()
    {
        var vm = LuaVmNames.TryParse(Environment.GetEnvironmentVariable(LibraryVariable), out var v) ? v : LuaVm.LuaJit;
        // The client's Lua host, with the client's libraries and globals, as the frames call it.
        world = new World(new ManualClock(1.0 / 30.0));
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        host = new GameObject(world, "GameManager").AddComponent<LuaManager>();
        AppFacade.Instance.AddManager(ManagerName.Lua, host);
        host.Vm = vm;
        host.InitStart();
        lua = host.lua ?? throw new InvalidOperationException("the Lua host did not start");
        lua.RegisterClass(new LuaClass<Calc>().Members("Add"));
        lua.DoString(Scripts);
        host.KeepFrameFunctions();
        rawApi = lua.Api;
        update = lua.GetFunction("Update")!;
        updateRef = update.Reference;
        runRef = lua.GetFunction("RunCalls")!.Reference;
        dataRef = lua.GetTable("data")!.Reference;

        // The raw floors' objects: a table whose metatable's __index holds a bare C function, and a userdata
        // marked as the binding marks its own, whose Add checks its arguments through the C API.
        calcTable = RawObject(null, &RawAdd);
        lua.Push(new Calc());
        userdataMark = *(int*)rawApi.lua_touserdata(lua.L, -1);
        lua.Pop(1);
        var mark = (int*)rawApi.lua_newuserdata(lua.L, 8);
        mark[0] = userdataMark;
        mark[1] = 1;
        checkedTable = RawObject(mark, &RawCheckedAdd);
    }

    /// <summary>An object for RunCalls whose Add is <paramref name="add"/>: the userdata on the stack, or a new table.</summary>
    private LuaRef RawObject(int* userdata, delegate* unmanaged[Cdecl]<nint, int> add)
    {
        var l = lua.L;
        if (userdata is null) lua.NewTable();
        lua.NewTable();
        lua.NewTable();
        rawApi.lua_pushcclosure(l, add, 0);
        lua.RawSetField(-2, "Add");
        lua.RawSetField(-2, "__index");
        rawApi.lua_setmetatable(l, -2);
        var o = lua.ToRef(-1);
        lua.Pop(1);
        return o;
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
        host?.Close();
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

    /// <summary>The scripts' Update as the client's Lua host calls it every frame (its collector step apart).</summary>
    [BenchmarkCategory("Update"), Benchmark(OperationsPerInvoke = Calls)]
    public void ClientUpdate()
    {
        for (int i = 0; i < Calls; i++) host.CallUpdate(1 / 30.0, 1 / 30.0);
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

    /// <summary>The raw floor with the binding's checks made through the C API; a failed check gives no result.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawCheckedAdd(nint l)
    {
        var api = rawApi;
        var self = (int*)api.lua_touserdata(l, 1);
        if (self is null || api.lua_type(l, 1) != (int)LuaType.Userdata || api.lua_objlen(l, 1) != 8 || self[0] != userdataMark) return 0;
        if (api.lua_type(l, 2) != (int)LuaType.Number || api.lua_type(l, 3) != (int)LuaType.Number) return 0;
        api.lua_pushnumber(l, api.lua_tonumber(l, 2) + api.lua_tonumber(l, 3));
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
    public double RawCheckedMethodCalls() => RunLoop(checkedTable);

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

    // ---- GetTable: a 10,000-entry nested table into hash tables ------------------------------------------

    [BenchmarkCategory("GetTable"), Benchmark(Baseline = true)]
    public int RawGetTable()
    {
        var l = lua.L;
        rawApi.lua_rawgeti(l, LuaApi.RegistryIndex, dataRef);
        var h = RawConvert(l, rawApi.lua_gettop(l));
        rawApi.lua_settop(l, -2);
        return h.Count;
    }

    /// <summary>The walk "GetTable" makes, at its least: string keys, numbers and nested tables into hash tables.</summary>
    private static Hashtable RawConvert(nint l, int t)
    {
        var api = rawApi;
        var result = new Hashtable();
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
