/*
 * Drives the effect components from Lua and checks what the scripts hear and what the components
 * hold afterwards. The constructor starts the Lua host, which defines the "events" table and the
 * "rec" function, so a test can run scripts straight away. Each test publishes its components as
 * Lua globals, runs a script against them, lets frames pass where an effect needs time, then reads
 * the recorded events and the C# state. xUnit builds a new instance for each test, so no events
 * carry over.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

/// <summary>The effects' script-visible members, called from a real Lua host with every wrapper registered.</summary>
public sealed class EffectScriptTests : IDisposable
{
    private readonly EffectFixture f = new();

    public EffectScriptTests() => f.StartLua();

    public void Dispose() => f.Dispose();

    [Fact]
    public void ScriptsTypeALineWithTheirOwnCallbacksAndTapIt()
    {
        var box = f.Make("dialog");
        f.Make("Text", f.Make("name", box.Transform).Transform).AddComponent<Text>();
        var chat = f.Make("ChatText", box.Transform);
        var text = chat.AddComponent<Text>();
        var back = f.Make("back", box.Transform, size: new Vector2(50, 1));
        f.Global("tw", chat.AddComponent<TypeWriteText>());
        f.Global("back", back);
        f.Run("""
            tw:SetText("hi", "Ada", 0, 0.01, nil, function() rec("end") end, 0.1, true, function() rec("done") end)
            """);
        // At 10 ms a step this is about 120 frames, enough for both callbacks. The one passed last
        // is heard before the one in the sixth place.
        f.Seconds(1.2f);
        Assert.Equal(["done", "end"], f.Events());
        Assert.Equal("hi", text.Value);

        // Assigning a new "events" table drops the first line's entries, because "rec" looks the
        // global up on each call. No frame runs before the asserts, so CompleteText itself must
        // show the whole line, call the last callback and grow "back" from its height of 1.
        f.Run("""
            events = {}
            tw:SetText("longer line", "", 0.5, 0.01, back, nil, 0, false, function() rec("tapped") end)
            tw:CompleteText()
            tw:StopShow()
            tw:StartShow()
            """);
        Assert.Equal(["tapped"], f.Events());
        Assert.Equal("longer line", text.Value);
        Assert.True(((RectTransform)back.Transform).Size.Y > 20);
        // The string 'soon' stands where a number belongs. pcall turns the resulting script error
        // into a first return value of false.
        var wrong = f.Run("return pcall(tw.SetText, tw, 'x', '', 'soon', 0.01)");
        Assert.Equal(false, wrong[0]);
    }

    [Fact]
    public void ScriptsQueueToastsShowNoticesSizeRectsReportCompletionsAndDriveTheStack()
    {
        var toastPanel = f.Make("toasts");
        var toast = toastPanel.AddComponent<tips>();
        toast.TitleText = f.Make("title", toastPanel.Transform).AddComponent<Text>();
        var noticeGo = f.Make("notice");
        var notice = noticeGo.AddComponent<noticeTips>();
        notice.show = noticeGo.AddComponent<Text>();
        var label = f.Make("label", size: new Vector2(300, 10));
        label.AddComponent<Text>();
        var rect = f.Make("rect", size: new Vector2(40, 5));
        var parent = f.Make("parent");
        var stack = f.Make("stack", parent.Transform).AddComponent<TextList>();
        var bubble = f.Make("bubble", parent.Transform);
        f.Make("bubble_text", bubble.Transform, size: new Vector2(100, 30));
        foreach (var (name, value) in new (string, object)[]
        {
            ("toast", toast), ("notice", notice), ("adapt", label.AddComponent<UIAdaptText>()), ("rect", rect),
            ("cb", f.Make("cb").AddComponent<AnimaCallBack>()), ("stack", stack), ("bubble", bubble.Transform),
        })
            f.Global(name, value);
        // One frame passes between creating the components and the first script call on them.
        f.Frame();

        var r = f.Run("""
            function ui_anima_complated(name) rec("anima " .. name) end
            toast.showTime = 0.25
            toast.moveSpd = 5
            toast:Set("Gold", "ten more")
            notice.moveTime = 0.2
            notice.showTime = 0.2
            notice.speed = 10
            notice:Set("Connected")
            local h = adapt:SetText("sized", 5, 7, { rect })
            cb:oncomplete("menu")
            stack.AddTrans = bubble
            stack.bTestAdd = true
            return h, toast.showTime, notice.moveTime, stack.bTestAdd
            """);
        // The stack takes up bTestAdd during this frame: afterwards it counts one entry and the
        // flag reads false again, although the script read true just after setting it.
        f.Frame();
        // SetText returns the height it worked out, and the rect passed in its list has been given
        // that same height.
        Assert.Equal(((RectTransform)rect.Transform).Size.Y, (double)r[0]!, 3);
        Assert.Equal(0.25, r[1]);
        Assert.Equal(0.2, (double)r[2]!, 5);
        Assert.Equal(true, r[3]);
        Assert.Equal("Gold", toast.TitleText.Value);
        Assert.Equal("Connected", notice.show.Value);
        Assert.Equal(["anima menu"], f.Events());
        Assert.Equal(1, stack.Count);
        Assert.Equal(false, f.Run("return stack.bTestAdd")[0]);
    }
}
