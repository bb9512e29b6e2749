/*
 * Builds the list of classes that Lua scripts can use. Members that need no special handling are
 * exposed by name, while the two SetText methods go through adapters because they take optional
 * values, callbacks or rects. An adapter reads its arguments from the Lua stack, where self is
 * index 1, converts them, calls the component and returns the number of results it pushed. That
 * number has to match the results value given at registration.
 */
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of the text effects and the animation callback: the typewriter's four operations, the toast
/// and notice with their settings, the rect-sizing text, the completion report and the bubble stack's requests.
/// </summary>
public static class EffectWraps
{
    public static readonly ILuaClass[] Classes =
    [
        new LuaClass<TypeWriteText>()
            .Function(nameof(TypeWriteText.SetText), SetText, results: 0)
            .Members(nameof(TypeWriteText.StartShow), nameof(TypeWriteText.StopShow), nameof(TypeWriteText.CompleteText)),
        new LuaClass<tips>().Members(
            nameof(tips.Set), nameof(tips.TitleText), nameof(tips.ContentText), nameof(tips.Tips), nameof(tips.startPos),
            nameof(tips.endPos), nameof(tips.scaleMax), nameof(tips.scaleMin), nameof(tips.moveSpd), nameof(tips.scaleSpd),
            nameof(tips.closeSpd), nameof(tips.showTime)),
        new LuaClass<noticeTips>().Members(
            nameof(noticeTips.Set), nameof(noticeTips.startPos), nameof(noticeTips.endPos), nameof(noticeTips.showTime),
            nameof(noticeTips.moveTime), nameof(noticeTips.show), nameof(noticeTips.speed)),
        new LuaClass<UIAdaptText>().Function(nameof(UIAdaptText.SetText), AdaptText, results: 1),
        new LuaClass<AnimaCallBack>().Members(nameof(AnimaCallBack.oncomplete)),
        new LuaClass<TextList>().Members(
            nameof(TextList.bTestRemove), nameof(TextList.bTestAdd), nameof(TextList.RemoveTran), nameof(TextList.AddTrans)),
    ];

    private const string SetTextName = "TypeWriteText.SetText";

    /// <summary>self:SetText(str, strname, fDelay, fShowTime, backimg, call, fFunDelay, bAuto, completecall); the callbacks are script functions.</summary>
    private static int SetText(LuaState lua)
    {
        // The counts include self, so str is index 2. The first five are required, and the
        // optional ones run from backimg at 6 to completecall at 10.
        lua.CheckArgCount(5, 10, SetTextName);
        var self = LuaArg.Self<TypeWriteText>(lua, SetTextName);
        var str = LuaArg.String(lua, 2, SetTextName);
        var name = LuaArg.String(lua, 3, SetTextName);
        var delay = (float)lua.CheckNumber(4, SetTextName);
        var perChar = (float)lua.CheckNumber(5, SetTextName);
        var backdrop = Rect(lua, 6, SetTextName);
        var call = Callback(lua, 7, SetTextName);
        var funDelay = lua.IsNil(8) ? 0f : (float)lua.CheckNumber(8, SetTextName);
        // A nil bAuto means true, so a script has to pass false to turn it off.
        var auto = lua.IsNil(9) || lua.ToBoolean(9);
        var complete = Callback(lua, 10, SetTextName);
        self.SetText(str, name, delay, perChar, backdrop, call, funDelay, auto, complete);
        return 0;
    }

    private const string AdaptName = "UIAdaptText.SetText";

    /// <summary>self:SetText(str, fUpOffset, fDownOffset, rects) with rects a list of rect transforms or objects; the height.</summary>
    private static int AdaptText(LuaState lua)
    {
        lua.CheckArgCount(4, 5, AdaptName);
        var self = LuaArg.Self<UIAdaptText>(lua, AdaptName);
        var str = LuaArg.String(lua, 2, AdaptName);
        var up = (float)lua.CheckNumber(3, AdaptName);
        var down = (float)lua.CheckNumber(4, AdaptName);
        // Stays null when the list is left out or nil, which differs from an empty list. An item
        // that yields no rect becomes a null entry and raises no error, so a list of a rect, a
        // number and a rect gives three entries with null in the middle.
        RectTransform?[]? rects = null;
        if (lua.Top >= 5 && !lua.IsNil(5))
        {
            var items = LuaArg.Array(lua, 5, AdaptName);
            rects = new RectTransform?[items.Length];
            for (var i = 0; i < items.Length; i++) rects[i] = AsRect(items[i]);
        }
        lua.Push(self.SetText(str, up, down, rects));
        return 1;
    }

    /// <summary>
    /// An absent or nil argument gives null, but a value that yields no rect raises a type error,
    /// unlike the items of the AdaptText list. That includes an object whose transform is not a
    /// RectTransform.
    /// </summary>
    private static RectTransform? Rect(LuaState lua, int index, string function)
    {
        if (lua.Top < index || lua.IsNil(index)) return null;
        return AsRect(lua.ToNative(index)) ?? throw lua.TypeError(index, function, "RectTransform or GameObject");
    }

    /// <summary>
    /// Objects and components stand for their own transform, and the result is null when that
    /// transform is not a RectTransform.
    /// </summary>
    private static RectTransform? AsRect(object? value) => value switch
    {
        RectTransform r => r,
        GameObject go => go.Transform as RectTransform,
        Component c => c.Transform as RectTransform,
        _ => null,
    };

    /// <summary>A script function as a callback that runs once; its reference is released after the call.</summary>
    private static Action? Callback(LuaState lua, int index, string function)
    {
        // Absent or nil means no callback; a value that is not a function fails here, during the
        // script's own call, and not later when the callback would run.
        if (lua.Top < index || lua.IsNil(index)) return null;
        var fn = lua.ToFunction(index) ?? throw lua.TypeError(index, function, "function");
        return () =>
        {
            // The finally releases the function reference even when the script raises an error,
            // which still reaches the caller. The action must not be invoked again, as its
            // function is disposed by then.
            try { fn.Invoke(); }
            finally { fn.Dispose(); }
        };
    }
}
