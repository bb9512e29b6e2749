using System.Text;
using Engine;
using Engine.Lua;
using TestSupport;

namespace Quillbase.Tests;

/// <summary>A world with the registry, a settings store in a temporary folder and a "GameManager" object holding a LuaManager.</summary>
public sealed class LuaHostFixture : SystemFixture
{
    public readonly LuaManager Manager;

    public LuaHostFixture(LuaVm vm) : base("luahost")
    {
        Manager = Add<LuaManager>(ManagerName.Lua);
        Manager.Vm = vm;
    }

    public void Script(string name, string text) => Manager.SetFileData(name, Encoding.UTF8.GetBytes(text));

    public object? Eval(string expression) => Manager.lua!.DoString("return " + expression)[0];

    protected override void TearDown()
    {
        Manager.Close();
        base.TearDown();
    }
}
