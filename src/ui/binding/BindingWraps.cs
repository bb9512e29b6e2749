using Engine.Lua;

namespace Quillbase;

/// <summary>The scripts' view of the bound widgets: every widget's key, the bound button's click and the effect's settings.</summary>
public static class BindingWraps
{
    public static readonly ILuaClass[] Classes =
    [
        new LuaClass<UIBindChildBase>().Members("key"),
        new LuaClass<UIBindEffectCtrl>().Members("key", "destroy_delay_sec", "lowest_level"),
        new LuaClass<UIAutoBind_Button>().Members("CallBtnListen"),
    ];
}
