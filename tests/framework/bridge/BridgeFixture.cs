using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace Framework.Tests.Bridge;

/// <summary>A world with the managers the bridge reaches, registered, and a started Lua state with the bridge's globals.</summary>
public sealed class BridgeFixture : SystemFixture
{
    public static TheoryData<LuaVm> Vms => TestLua.Vms;

    public LuaState Lua { get; }

    public BridgeFixture(LuaVm vm, bool withManagers = true) : base("bridge")
    {
        if (withManagers)
        {
            Add<UpdateManager>(ManagerName.Update);
            Add<TimerManager>(ManagerName.Timer);
            Add<MapManager>(ManagerName.Map);
            Add<CityManager>(ManagerName.City);
            Add<MarchManager>(ManagerName.March);
            Add<CacheManager>(ManagerName.Cache);
            Add<ChatManager>(ManagerName.Chat);
            Add<GameManager>(ManagerName.Game);
        }
        Lua = new LuaState(vm);
        Lua.Start();
        DataConver.Register(Lua, AppFacade.Instance);
    }

    public T Manager<T>(string key) where T : class => AppFacade.Instance.GetManager<T>(key)!;

    /// <summary>Hands a native value to the scripts as the global <paramref name="name"/>.</summary>
    public T Global<T>(string name, T value)
    {
        Lua.Push(value);
        Lua.SetGlobal(name);
        return value;
    }

    public object?[] Run(string chunk) => Lua.DoString(chunk, "=test");

    protected override void TearDown()
    {
        base.TearDown();
        Lua.Dispose();
    }
}
