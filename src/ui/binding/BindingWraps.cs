using Engine.Lua;

namespace Quillbase;

/// <summary>The scripts' view of the bound widgets: every widget's key, the bound buttons' clicks, the effect's settings and the slider groups.</summary>
public static class BindingWraps
{
    public static readonly ILuaClass[] Classes =
    [
        new LuaClass<UIBindChildBase>().Members("key"),
        new LuaClass<UIBindEffectCtrl>().Members("key", "destroy_delay_sec", "lowest_level"),
        new LuaClass<UIAutoBind_Button>().Members("CallBtnListen"),
        new LuaClass<UIBindListChild_Button>().Members("key", "CallBtnListen", "button_groups", "attach", "group_index", "click_delay"),
        new LuaClass<InputAndSliderGroup>().Members(
            "InitData", "OnInputChange", "GetID", "GetCur", "SetButtons", "parentScript", "slider", "input", "maxText", "nameText", "subBtn", "addBtn"),
        new LuaClass<sliderList>().Members(
            "SetParams", "SetCurValue", "AddcurVal", "CalcCurVal", "AddCtrl", "Clear", "SetAllMax", "GetMaxValue", "GetCurValue", "GetListParent", "listParent"),
    ];
}
