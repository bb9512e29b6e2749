using System.Text;
using Engine;
using Engine.Lua;
using TestSupport;

namespace Quillbase.Tests;

/// <summary>A world with the registry, a settings store in a temporary folder and a "GameManager" object holding a LuaManager.</summary>
public sealed class LuaHostFixture : WorldFixture
{
    public readonly LuaManager Manager;

    public LuaHostFixture(LuaVm vm) : base("luahost")
    {
        AppFacade.Begin(World);
        AppConst.RestoreDefaults();
        World.Services.Set(new Settings(Path.Combine(Dir, Settings.DefaultFileName)));
        Manager = new GameObject(World, "GameManager").AddComponent<LuaManager>();
        Manager.Vm = vm;
        AppFacade.Instance.AddManager(ManagerName.Lua, Manager);
    }

    public void Script(string name, string text) => Manager.SetFileData(name, Encoding.UTF8.GetBytes(text));

    public object? Eval(string expression) => Manager.lua!.DoString("return " + expression)[0];

    protected override void TearDown()
    {
        Manager.Close();
        AppConst.RestoreDefaults();
    }
}
