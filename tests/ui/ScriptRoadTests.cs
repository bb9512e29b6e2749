/*
 * Runs one panel's life from Lua, once for each VM in the Vms data. The fixture offers a bundle,
 * the script pushes the panel, its Start registers a click, and the click's handler removes the
 * panel again. The C# side only waits, presses the button and reads the events that the script and
 * the fixture recorded.
 */
using Engine;
using Engine.Lua;
using Quillbase;
using static UI.Tests.PanelFixture;

namespace UI.Tests;

/// <summary>The road of one panel driven entirely by a script, on the Lua library of this test process.</summary>
public sealed class ScriptRoadTests
{
    public static TheoryData<LuaVm> Vms => TestSupport.TestLua.Vms;

    [Theory]
    [MemberData(nameof(Vms))]
    public void AScriptPushesAPanelRegistersAClickAndClosesIt(LuaVm vm)
    {
        using var f = new PanelFixture(vm);
        f.Start(("panel_a", PanelBundle("panel_a")));
        f.Run("""
            panel_table('panel_a')
            panel_a.Awake = function(go) panel_a.go = go end
            panel_a.Start = function()
              local lb = panels:GetUI('panel_a')
              lb:AddClick(panel_a.go.Transform:Find('btn').GameObject, function(btn) rec('clicked ' .. btn.Name) panels:RemoveUI('panel_a') end)
            end
            panels:PushPanel('panel_a', 1)
            """);
        // The next line dereferences the lookup, so the test steps until the panel can be found.
        f.Until(() => f.Panels.GetUI("panel_a") is not null);
        var panel = f.Panels.GetUI("panel_a")!;
        f.Frame();
        panel.Transform.Find("btn")!.GetComponent<Button>()!.Click();
        f.Frame();
        // "clicked btn" precedes the clearUI entries because the handler records before it calls
        // RemoveUI.
        Assert.Equal(["finish 1 true", "checkwait panel_a", "clicked btn", "panel_a.clearUI", "panel_a.clearUI"], f.Events());
        Assert.False(panel.IsAlive());
        Assert.Equal(false, f.Run("return panels:CheckUIActive()")[0]);
    }
}
