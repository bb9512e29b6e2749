using Engine.Lua;
using Xunit;

namespace TestSupport;

/// <summary>
/// The Lua library a test process runs on. A process uses one library, so the test script runs the Lua tests
/// once per library, naming it in QUILLBASE_TEST_LUA ("luajit", the default, or "lua5.1").
/// </summary>
public static class TestLua
{
    public const string Variable = "QUILLBASE_TEST_LUA";

    public static LuaVm Vm
    {
        get
        {
            var name = Environment.GetEnvironmentVariable(Variable);
            if (string.IsNullOrEmpty(name)) return LuaVm.LuaJit;
            return LuaVmNames.TryParse(name, out var vm) ? vm : throw new InvalidOperationException($"{Variable} must be luajit or lua5.1, not '{name}'");
        }
    }

    /// <summary>The VM of this process, for [Theory] tests that take the VM as their parameter.</summary>
    public static TheoryData<LuaVm> Vms => new() { Vm };
}
