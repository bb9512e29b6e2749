using Engine.Lua;

namespace Engine.Lua.Tests;

/// <summary>The VM of this test process, and a fresh started state per test.</summary>
public static class Vms
{
    public static TheoryData<LuaVm> Both => TestSupport.TestLua.Vms;

    public static LuaState NewState(LuaVm vm)
    {
        var lua = new LuaState(vm);
        lua.Start();
        return lua;
    }
}
