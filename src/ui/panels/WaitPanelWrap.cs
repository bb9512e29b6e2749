using Engine.Lua;

namespace Quillbase;

/// <summary>The scripts' view of <see cref="WaitPanel"/>.</summary>
public static class WaitPanelWrap
{
    public static readonly ILuaClass Class = new LuaClass<WaitPanel>().Members(
        "InitData", "ShowReconnectWait", "HideReconectWait", "ShowWait", "Hide");
}
