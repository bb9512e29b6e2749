/*
 * Builds one static table that describes widget classes and enums to the Lua side. Each class
 * entry starts from a LuaClass, adds member names as text, and attaches pointer handlers as typed
 * delegates that forward the event to the widget. The three kinds derived from PressAnimatedButton
 * start from Animated, which supplies their common part, and the table then adds what each has on
 * top.
 */
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>The scripts' view of the press-animated buttons, the timed progress bar, list layout and scroll views, research and watchtower rows.</summary>
public static class UiWidgetWraps
{
    /// <summary>
    /// Built once, when the class is initialised. Member names are plain strings, so the compiler
    /// does not notice when a C# member is renamed, whereas the handler lambdas stop compiling.
    /// UIButton1 ends up with eight pointer handlers: five from Animated and the three drag ones
    /// added here. UINormalButton derives from Button, which the constraint on Animated rules out,
    /// so its entry is written out with the click handler alone. Handlers repeat the widget type
    /// because the chained calls work on the untyped LuaClass.
    /// </summary>
    public static readonly ILuaClass[] Classes =
    [
        Animated<UIButton>().Members("setbtnenable"),
        Animated<UIButton1>().Members("SetDrag")
            .PointerHandler<UIButton1>("OnBeginDrag", static (b, e) => b.OnBeginDrag(e))
            .PointerHandler<UIButton1>("OnDrag", static (b, e) => b.OnDrag(e))
            .PointerHandler<UIButton1>("OnEndDrag", static (b, e) => b.OnEndDrag(e)),
        Animated<UIButton2>().Members("setbtnenable"),
        new LuaClass<UINormalButton>().Members("SetBtnSound")
            .PointerHandler<UINormalButton>("OnPointerClick", static (b, e) => b.OnPointerClick(e)),
        new LuaClass<ProgressBar>().Members(
            "Set", "Copy", "FindBar", "Clear", "CloseProgress", "AutoBtnCall", "IsFree",
            "GetProgressBarID", "GetId", "GetProgressBarType", "GetType", "GetFreeTime", "GetStartTm", "GetEndTm",
            "GetTotalTm", "GetUnionId", "GetCanHelp", "GetHelpText", "GetFreeText", "GetSpeedUpText", "GetImgAb",
            "GetImgName", "GetDesc", "endDelayTime", "mProgress", "mTextTm", "mIcon", "button_mode", "panel",
            "end_call_back", "attachs"),
        new LuaEnum<ProgressBar.ButtonMode>("ButtonMode"),
        new LuaClass<SpecialList>().Members("RefreshList", "OpenList", "ClearScrollList", "refreshOnStart", "vSpace", "bRow", "topHeight"),
        new LuaClass<UIScrollRect>().Members("SetChildList", "ClearChildList", "ValueChange", "SetLuaFun", "SetList", "RefreshUIList")
            .PointerHandler<UIScrollRect>("OnBeginDrag", static (s, e) => s.OnBeginDrag(e))
            .PointerHandler<UIScrollRect>("OnDrag", static (s, e) => s.OnDrag(e))
            .PointerHandler<UIScrollRect>("OnEndDrag", static (s, e) => s.OnEndDrag(e))
            .PointerHandler<UIScrollRect>("OnScroll", static (s, e) => s.OnScroll(e)),
        new LuaClass<UIChildChangeCtr>().Members("Init", "StartChangeParent", "ResumeParent"),
        new LuaClass<ResearchChild>().Members("SetData", "RefreshLV", "RefreshMeByPreID"),
        new LuaClass<watchtowerInfo>().Members("Set", "GetMoveToButton", "mOwnerName", "mPosition", "mDesc", "mTime", "mOwnerHead", "mDetailButton", "mMoveToButton"),
        new LuaEnum<EWatchTowerInfoType>(),
    ];

    /// <summary>The members the three animated kinds share: the pointer handlers (nil for a tap made by script), submit and sounds.</summary>
    private static LuaClass Animated<T>() where T : PressAnimatedButton => new LuaClass<T>().Members("OnSubmit", "SetBtnSound")
        .PointerHandler<T>("OnPointerClick", static (b, e) => b.OnPointerClick(e))
        .PointerHandler<T>("OnPointerDown", static (b, e) => b.OnPointerDown(e))
        .PointerHandler<T>("OnPointerUp", static (b, e) => b.OnPointerUp(e))
        .PointerHandler<T>("OnPointerEnter", static (b, e) => b.OnPointerEnter(e))
        .PointerHandler<T>("OnPointerExit", static (b, e) => b.OnPointerExit(e));
}
