using Engine.Lua;

namespace Engine.Lua.Tests;

/// <summary>The VMs every test runs on, and a fresh started state per test.</summary>
public static class Vms
{
    public static TheoryData<LuaVm> Both => new() { LuaVm.LuaJit, LuaVm.Lua51 };

    public static LuaState NewState(LuaVm vm)
    {
        var lua = new LuaState(vm);
        lua.Start();
        return lua;
    }
}
