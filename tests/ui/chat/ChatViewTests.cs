/*
 * Tests the scrolling chat list, a single chat row and the underlined link against a real Lua
 * state. The stub tables chat_uilist and panel_chat write every call into the fixture's event log
 * through rec, so what the C# side tells the scripts is compared as text. The constructor
 * assembles the scroll view and empties that log; rows then reach the list when a script table is
 * handed over with GetTable. UIChatList.DataList is static and outlives a test, which is why
 * Dispose clears it.
 */
using System.Numerics;
using Engine;
using Quillbase;
using UI.Tests.Widgets;

namespace UI.Tests.Chat;

/// <summary>The chat list, its rows and links, with the scripts' "chat_uilist" and "panel_chat" heard in a real Lua state.</summary>
public sealed class ChatViewTests : IDisposable
{
    private readonly WidgetFixture f = new(("heroicon", WidgetFixture.PictureBundle("heroicon", "head_1", "head_2")));
    private readonly UIScrollRect1 view;
    private readonly UIChatList list;

    public ChatViewTests()
    {
        f.Run("""
            chat_uilist = {
              ReciveChat = function() rec('poll') end,
              SetViewChatMode = function(b) rec('mode ' .. tostring(b)) end,
              SetUIActiveByName = function(n, b) rec('row ' .. n .. ' ' .. tostring(b)) end,
            }
            panel_chat = { ClickGift = function(id) rec('gift ' .. id) end, OpenPos = function(...) rec('pos ' .. table.concat({...}, ',')) end }
            """);
        var go = f.Rect("chat", 0, 0, 600, 400);
        ((RectTransform)go.Transform).Pivot = new Vector2(0.5f, 1);
        // Kept inactive while content and list are attached, so the view first becomes active as a
        // finished whole.
        go.SetActive(false);
        view = go.AddComponent<UIScrollRect1>();
        view.Horizontal = false;
        var content = (RectTransform)f.Rect("content", 0, 0, 600, 1000, go.Transform).Transform;
        // With anchors and pivot at the top middle, an anchored y of 0 aligns the tops, and a
        // larger y shows rows further down.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        view.Content = content;
        list = content.GameObject.AddComponent<UIChatList>();
        go.SetActive(true);
        // One frame lets start-up run; its events are then dropped so that each test counts its
        // own.
        f.Frame();
        f.ClearEvents();
    }

    public void Dispose()
    {
        UIChatList.DataList.Clear();
        f.Dispose();
    }

    /// <summary>
    /// Writes a Lua table with explicit keys, so gaps are possible: Rows(1, 2, 4) leaves out 3. Row
    /// k gets height 40 + k. MakeRows must run first, and the spelling fHeigth is the key the list
    /// reads.
    /// </summary>
    private string Rows(params int[] keys) =>
        "{ " + string.Join(", ", keys.Select(k => $"[{k}] = {{ ChildTrans = rows[{k}], fHeigth = {40 + k} }}")) + " }";

    private void MakeRows(int n)
    {
        f.Run("rows = {}");
        for (var i = 1; i <= n; i++)
        {
            // Each rect passes through the one global "row", which the next script copies into
            // rows[i] before it is overwritten.
            f.Global("row", f.Rect("r" + i, 0, 0, 500, 40, view.Content));
            f.Run($"rows[{i}] = row.Transform");
        }
    }

    [Fact]
    public void AtMostTwentyRowsAreTakenAndAGapEndsNothingButItself()
    {
        Assert.Same(view, UIChatList.ParentScr);
        MakeRows(25);
        f.Run($"chat_uilist.ChildSizeList = {Rows(Enumerable.Range(1, 25).ToArray())} GetTable('chat_uilist.ChildSizeList')");
        Assert.Equal(20, UIChatList.DataList.Count);
        Assert.Same(UIChatList.DataList, view.ChildList);
        Assert.Equal(41f, UIChatList.DataList[0].fHeight);
        Assert.Equal("r1", UIChatList.DataList[0].ChildList[0].Name);

        f.Run($"chat_uilist.ChildSizeList = {Rows(1, 2, 4)} GetTable('chat_uilist.ChildSizeList')");
        // The new table replaces the twenty rows instead of adding to them, and of keys 1, 2 and 4
        // two rows come through.
        Assert.Equal(2, UIChatList.DataList.Count);
    }

    [Fact]
    public void ARowThatIsNoUiRectFailsTheTableAndKeepsTheLastRows()
    {
        MakeRows(2);
        f.Run($"chat_uilist.ChildSizeList = {Rows(1, 2)} GetTable('chat_uilist.ChildSizeList')");
        // The good entry comes before the bad one, so a list that was cleared and refilled while
        // reading would be left with one row.
        var e = Assert.ThrowsAny<Exception>(() => f.Run("chat_uilist.ChildSizeList = { { ChildTrans = rows[1] }, { ChildTrans = 'text' } } GetTable('chat_uilist.ChildSizeList')"));
        Assert.Contains("no UI rect", e.Message);
        Assert.Equal(2, UIChatList.DataList.Count);
        Assert.Equal(42f, UIChatList.DataList[1].fHeight);
    }

    [Fact]
    public void ThePollStartsOnceHalfASecondInAndRepeatsAtItsPeriod()
    {
        list.StartInvoke();
        // The second call must not start a second timer, or the first poll would be logged twice.
        list.StartInvoke();
        f.Seconds(0.45f);
        Assert.Empty(f.Events());
        f.Seconds(0.1f);
        Assert.Equal(["poll"], f.Events());
        f.Seconds(0.4f);
        // Polls at 0.5 s and two more by 0.95 s put the period between about 0.15 and 0.225 s.
        Assert.Equal(3, f.Events().Length);
        list.CancelInvoke();
        f.Seconds(1f);
        Assert.Equal(3, f.Events().Length);
    }

    [Fact]
    public void TheChatViewTellsTheScriptsWhetherThePlayerReadsOlderMessages()
    {
        MakeRows(3);
        f.Run($"chat_uilist.ChildSizeList = {Rows(1, 2, 3)} GetTable('chat_uilist.ChildSizeList')");
        f.ClearEvents();
        // As built, content 1000 high has 600 of travel in a view 400 high: 100 counts as reading
        // older messages, 550 as being near the newest.
        view.SetContentAnchoredPosition(new Vector2(0, 100));
        view.RefreshUIList();
        Assert.Equal(["mode true"], f.Events());
        view.SetContentAnchoredPosition(new Vector2(0, 550));
        f.ClearEvents();
        view.RefreshUIList();
        Assert.Equal(["mode false"], f.Events());
    }

    private UiChatMember Row() => ChatRowTemplate.Make(f);

    [Theory]
    [InlineData(true, 1f, 180f, TextAnchor.MiddleRight)]
    [InlineData(false, -1f, 0f, TextAnchor.MiddleLeft)]
    public void OwnRowsSitRightWithTheBubbleTurnedAndOthersMirrorThem(bool me, float side, float turn, TextAnchor align)
    {
        var row = Row();
        row.SetText(new ChatData { bMe = me, strName = "Ada", strMsg = "hi", nHeadID = 1, nUserID = 7 });
        Assert.Equal(side * 290, row.HeadRect!.LocalPosition.X);
        Assert.Equal(side * 90, row.NameRect!.LocalPosition.X);
        Assert.Equal(side * 28, row.MsgBGrect!.LocalPosition.X);
        Assert.Equal(side * 25, row.MsgTextRect!.LocalPosition.X);
        // A half turn about y mirrors the bubble for the player's own side.
        Assert.Equal(turn, row.MsgBGrect.LocalEulerAngles.Y, 2);
        Assert.Equal(align, row.NameText!.Alignment);
        // SetText leaves the row parked far to the left, so whoever shows it has to place it
        // afterwards.
        Assert.Equal(-10000f, row.Transform.LocalPosition.X);
        // A short text keeps the head frame's height; the bubble is the text plus its margins.
        Assert.Equal(80f, row.MainRect!.Size.Y);
        Assert.Equal(row.MsgText!.PreferredHeight + 20, row.MsgBGrect.Size.Y, 3);
        // The head picture arrives some time after SetText returns, hence the wait.
        f.Until(() => row.HeadIcon!.Sprite is not null);
        Assert.Equal("head_1", row.HeadIcon!.Sprite!.Name);
    }

    [Fact]
    public void ALongTextMakesTheRowAsDeepAsItsBubble()
    {
        var row = Row();
        row.SetText(new ChatData { strMsg = string.Join(" ", Enumerable.Repeat("a long line of chat", 12)) });
        // Twelve repeats wrap over several lines, so the bubble plus 20 outgrows the 80 of the
        // head frame.
        var depth = 20 + row.MsgBGrect!.Size.Y;
        Assert.True(depth > 80);
        Assert.Equal(depth, row.MainRect!.Size.Y, 3);
    }

    [Theory]
    [InlineData(1, "Gold Box")]
    [InlineData(2, "Item Box")]
    [InlineData(3, "")]
    public void GiftRowsTitleTheirTypeAndOnlyTheirBubbleOpensTheGift(long type, string title)
    {
        var row = Row();
        // For a gift, nUserID carries the gift type and nChatID the id passed to ClickGift. A type
        // without a title, such as 3, shows an empty one.
        row.SetGoldBox(new ChatData { nUserID = type, nChatID = 501, strMsg = "for you" });
        Assert.Equal(title, row.GoldBoxTitle!.Value);
        Assert.False(row.MsgTextRect!.GameObject.ActiveSelf);
        Assert.Equal(100f - 40, row.BoxIconRect!.LocalPosition.X);
        row.MsgBtnRect!.GetComponent<Button>()!.Click();
        Assert.Equal(["gift 501"], f.Events());

        // A row is reused for other messages, so plain text must take the gift click away again;
        // the log stays at one event.
        row.SetText(new ChatData { strMsg = "plain" });
        row.MsgBtnRect.GetComponent<Button>()!.Click();
        Assert.Single(f.Events());
    }

    [Fact]
    public void ALinkIsUnderlinedToTheWidthOfItsTextAndCallsWithItsParameters()
    {
        var go = f.Rect("link", 0, 0, 400, 40);
        var content = go.AddComponent<Text>();
        content.FontSize = 24;
        var link = go.AddComponent<SuperLinkText>();
        link.content = content;
        link.callback = "OpenPos";
        // The panel's object name is also the name of the Lua table in which the callback is
        // looked up.
        link.panel = f.Rect("panel_chat").Transform;
        content.Value = "_______";
        link.CreateSuperLink(1, 3, 120, 45, 0);
        var line = content.Transform.Find(SuperLinkText.UnderlineName)!.GetComponent<Text>()!;
        Assert.Equal("_______", line.Value);
        content.Value = "#3X:120Y:45";
        link.CreateSuperLink(1, 3, 120, 45, 0);
        // Cut to one underscore, the line's preferred width is that of a single character. Text
        // width divided by it, rounded half to even and at least 1, is the expected count.
        line.Value = "_";
        var expected = Math.Max(1, (int)Math.Round(content.PreferredWidth / line.PreferredWidth, MidpointRounding.ToEven));
        link.CreateSuperLink(1, 3, 120, 45, 0);
        Assert.Equal(expected, line.Value.Length);
        // Empty text has no width to cover, and the minimum of one underscore applies.
        content.Value = "";
        link.CreateSuperLink(1, 3, 120, 45, 0);
        Assert.Equal("_", line.Value);

        // CreateSuperLink has run four times by now; one event shows that click handlers do not
        // pile up.
        line.GetComponent<Button>()!.Click();
        Assert.Equal(["pos 1,3,120,45,0"], f.Events());
        link.CloseSuperLink();
        Assert.False(line.GameObject.ActiveSelf);
    }
}
