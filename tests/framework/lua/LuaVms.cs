using Engine.Lua;

namespace Quillbase.Tests;

/// <summary>The VM of this test process for [Theory] tests: MemberData(nameof(LuaVms.Both), MemberType = typeof(LuaVms)).</summary>
public static class LuaVms
{
    public static TheoryData<LuaVm> Both => TestSupport.TestLua.Vms;

    /// <summary>A started state (base scripts run) on <paramref name="vm"/>.</summary>
    public static LuaState NewState(LuaVm vm)
    {
        var lua = new LuaState(vm);
        lua.Start();
        return lua;
    }
}
