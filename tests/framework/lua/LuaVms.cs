using Engine.Lua;

namespace Quillbase.Tests;

/// <summary>The two VMs for [Theory] tests: MemberData(nameof(LuaVms.Both), MemberType = typeof(LuaVms)).</summary>
public static class LuaVms
{
    public static TheoryData<LuaVm> Both => new() { LuaVm.LuaJit, LuaVm.Lua51 };

    /// <summary>A started state (base scripts run) on <paramref name="vm"/>.</summary>
    public static LuaState NewState(LuaVm vm)
    {
        var lua = new LuaState(vm);
        lua.Start();
        return lua;
    }
}
