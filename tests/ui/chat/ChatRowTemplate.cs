/*
 * Builds the object tree of one chat row for the tests and returns its UiChatMember. The root is
 * 700 by 90; under "chatmsg" sit the head, name, bubble, text, gift and button parts, and "tips"
 * hangs beside it. Child names and start positions are what the row tests rely on.
 */
using Engine;
using Quillbase;
using UI.Tests.Widgets;

namespace UI.Tests.Chat;

/// <summary>A chat row laid out as its template expects, its message text showing emoji, its click area clear.</summary>
internal static class ChatRowTemplate
{
    public static UiChatMember Make(WidgetFixture f, string name = "row")
    {
        var row = f.Rect(name, 0, 0, 700, 90);
        var msg = f.Rect("chatmsg", 0, 0, 700, 90, row.Transform);
        var head = f.Rect("head", 0, -45, 80, 80, msg.Transform);
        f.Rect("pic", 0, 0, 80, 80, head.Transform).AddComponent<Image>();
        f.Rect("name", 0, -10, 200, 30, msg.Transform).AddComponent<Text>();
        var bubble = f.Rect("message", 0, -20, 400, 60, msg.Transform);
        bubble.AddComponent<Image>();
        var text = f.Rect("ChatText", 0, -40, 360, 40, msg.Transform);
        var t = text.AddComponent<TextWithEmoji>();
        t.FontSize = 24;
        // The x of 100 is a baseline: the gift test expects 100 - 40 = 60 once SetGoldBox has run.
        f.Rect("icon_hongbao", 100, -50, 60, 70, msg.Transform).AddComponent<Image>();
        var gift = f.Rect("MsgText", 100, -50, 200, 40, msg.Transform);
        gift.AddComponent<Text>();
        f.Rect("Text_title", 0, 20, 200, 30, gift.Transform).AddComponent<Text>();
        var btn = f.Rect("msg_btn", 0, -40, 400, 60, msg.Transform);
        btn.AddComponent<Image>().Color = Color.Clear;
        btn.AddComponent<Button>();
        f.Rect("translate_btn", 0, -60, 40, 40, msg.Transform);
        var tips = f.Rect("tips", 0, 0, 600, 40, row.Transform);
        f.Rect("Text", 0, 0, 600, 40, tips.Transform).AddComponent<Text>();
        // Added last, so the children exist before the component can run.
        return row.AddComponent<UiChatMember>();
    }
}
