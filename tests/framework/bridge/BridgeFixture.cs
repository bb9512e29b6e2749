using Engine;
using Engine.Lua;
using Quillbase;

namespace Framework.Tests.Bridge;

/// <summary>A world with the managers the bridge reaches, registered, and a started Lua state with the bridge's globals.</summary>
public sealed class BridgeFixture : IDisposable
{
    public static TheoryData<LuaVm> Vms => TestSupport.TestLua.Vms;

    public ManualClock Clock { get; } = new(1 / 30.0);
    public World World { get; }
    public GameObject Host { get; }
    public LuaState Lua { get; }

    public BridgeFixture(LuaVm vm, bool withManagers = true)
    {
        World = new World(Clock);
        AppFacade.Begin(World);
        AppConst.RestoreDefaults();
        World.Console.EchoToStandardError = false;
        Host = new GameObject(World, "GameManager");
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

    public T Add<T>(string key) where T : Component, new()
    {
        var m = Host.AddComponent<T>();
        AppFacade.Instance.AddManager(key, m);
        return m;
    }

    public T Manager<T>(string key) where T : class => AppFacade.Instance.GetManager<T>(key)!;

    /// <summary>Hands a native value to the scripts as the global <paramref name="name"/>.</summary>
    public T Global<T>(string name, T value)
    {
        Lua.Push(value);
        Lua.SetGlobal(name);
        return value;
    }

    public void Step()
    {
        Clock.Tick();
        World.Step();
    }

    public object?[] Run(string chunk) => Lua.DoString(chunk, "=test");

    public void Dispose() => Lua.Dispose();
}
