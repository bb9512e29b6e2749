using System.Text;
using Engine;
using Engine.Lua;

namespace Quillbase.Tests;

/// <summary>A world with the registry, a settings store in a temporary folder and a "GameManager" object holding a LuaManager.</summary>
public sealed class LuaHostFixture : IDisposable
{
    public readonly ManualClock Clock = new(1 / 30.0);
    public readonly World World;
    public readonly LuaManager Manager;
    private readonly string dir = Directory.CreateTempSubdirectory("luahost").FullName;

    public LuaHostFixture(LuaVm vm)
    {
        World = new World(Clock);
        AppFacade.Begin(World);
        AppConst.RestoreDefaults();
        World.Services.Set(new Settings(Path.Combine(dir, Settings.DefaultFileName)));
        Manager = new GameObject(World, "GameManager").AddComponent<LuaManager>();
        Manager.Vm = vm;
        AppFacade.Instance.AddManager(ManagerName.Lua, Manager);
    }

    public string Dir => dir;

    public void Script(string name, string text) => Manager.SetFileData(name, Encoding.UTF8.GetBytes(text));

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Tick();
            World.Step();
        }
    }

    public object? Eval(string expression) => Manager.lua!.DoString("return " + expression)[0];

    public void Dispose()
    {
        Manager.Close();
        AppConst.RestoreDefaults();
        Directory.Delete(dir, recursive: true);
    }
}
