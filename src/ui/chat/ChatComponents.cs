/*
 * Exposes the chat widgets in two independent ways. Register files each component type under its
 * class name so that templates can refer to it, while Classes describes to Lua which members
 * scripts may use. Most entries there are plain member names; the two UIChatList functions are
 * hand-written wrappers that read the Lua stack themselves.
 */
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>The chat views and the emoji text under their class names, for templates, and their script-visible members.</summary>
public static class ChatComponents
{
    /// <summary>
    /// The keys come from nameof, so renaming a class also changes the name that templates must
    /// use.
    /// </summary>
    public static void Register()
    {
        ComponentRegistry.Register<UIChatList>(nameof(UIChatList));
        ComponentRegistry.Register<UiChatMember>(nameof(UiChatMember));
        ComponentRegistry.Register<SuperLinkText>(nameof(SuperLinkText));
        ComponentRegistry.Register<UIScrollRect1>(nameof(UIScrollRect1));
        ComponentRegistry.Register<TextWithEmoji>(nameof(TextWithEmoji));
    }

    /// <summary>
    /// Members are listed as strings, so a renamed C# member must be renamed here by hand.
    /// UiChatMember and UIScrollRect1 are registered as components but have no entry here.
    /// </summary>
    public static readonly ILuaClass[] Classes =
    [
        new LuaClass<UIChatList>()
            .Members("SetValue", "StartInvoke", "SetViewChatMode", "SetUIAcitiveByName", "CheckUP", "CheckDown", "fMsgInvokeTime")
            .Function("SetTable", SetTable, isStatic: true, results: 0)
            .Function("CancelInvoke", static s =>
            {
                LuaArg.Self<UIChatList>(s, "UIChatList.CancelInvoke").CancelInvoke();
                return 0;
            }, results: 0),
        new LuaClass<SuperLinkText>().Members("CreateSuperLink", "CloseSuperLink", "content", "panel", "callback"),
        new LuaClass<TextWithEmoji>().Members(
            "Value", "FontSize", "Enabled", "GameObject", "Transform", "InputIsAppending", "_verbose", "ImageScale", "emojiiMaterial",
            "emojiContainer", "shortCodesEnabled", "EmojiContainer", "TextEmojified", "TextUnemojified", "TextWithEmojisAsReplacementChars",
            "TextAsStringWithOutEmojisInIT", "CountNumberOfEmojiAvail", "IsEmojiChar", "GetCharCnt", "GetCharCntVis", "CheckNeedsUpdate"),
    ];

    /// <summary>UIChatList.SetTable(t): the script table converted as the chat route converts it, keeping the rows' UI rects.</summary>
    private static int SetTable(LuaState lua)
    {
        // Being static, the call has no receiver, so the table is argument 1.
        const string f = "UIChatList.SetTable";
        lua.CheckArgCount(1, f);
        if (lua.TypeOf(1) != LuaType.Table) throw lua.TypeError(1, f, "table");
        UIChatList.SetTable(DataConver.ParseTable(lua, 1, keepObjects: true));
        return 0;
    }
}
