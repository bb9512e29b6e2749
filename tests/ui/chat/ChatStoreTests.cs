/*
 * Tests the chat store from the scripts' side: Lua snippets call globals such as GetNewMsgTable,
 * and the assertions read MsgCache or the manager's list and view methods. xUnit builds a new
 * instance for each test, so fixture and store start empty every time. The constructor registers
 * the manager first and then sends in the player's id and name, which decide whether a message
 * counts as the player's own.
 */
using Engine.Lua;
using Quillbase;
using UI.Tests.Widgets;

namespace UI.Tests.Chat;

/// <summary>The chat store, filled through the scripts' own globals in a real Lua state.</summary>
public sealed class ChatStoreTests : IDisposable
{
    private readonly WidgetFixture f = new();
    private readonly ChatManager chat;

    public ChatStoreTests()
    {
        chat = f.Add<ChatManager>(ManagerName.Chat);
        f.Run("_GameData = { user_info = { id = 77, name = 'Ada' } } GetTable('_GameData.user_info')");
    }

    public void Dispose() => f.Dispose();

    private List<ChatData> Room(long room) => chat.MsgCache[room];

    [Fact]
    public void TheSixtyFirstMessageDropsTheOldestAndRoomsDefaultByKind()
    {
        // These messages name no type and land in room 2. A room holds 60, so the 61st pushes out
        // "m1" and leaves "m2" to "m61".
        f.Run("for i = 1, 61 do GetNewMsgTable({ msg = 'm' .. i, user_id = 5 }) end");
        Assert.Equal(60, Room(2).Count);
        Assert.Equal(("m2", "m61"), (Room(2)[0].strMsg, Room(2)[^1].strMsg));
        // Shares go to room 1. The last report has no id and adds nothing, which leaves two
        // entries.
        f.Run("GetNewSharePosTable({ server_id = 3, x = 120, y = 45 }) GetNewShareReport({ id = 9 }) GetNewShareReport({ sender_name = 'no id' })");
        Assert.Equal(2, Room(1).Count);
        var pos = Room(1)[0];
        // Server 3, x 120 and y 45 become both the link text and param2 to param4; param1 is 1 for
        // a position and 2 for a report.
        Assert.Equal(("#3X:120Y:45", true, 1, 3, 120, 45, 0), (pos.strMsg, pos.bSuperLink, pos.param1, pos.param2, pos.param3, pos.param4, pos.param5));
        var report = Room(1)[1];
        Assert.Equal(("report", 2, 9, (byte)1), (report.strMsg, report.param1, report.param2, report.nChatType));
    }

    [Fact]
    public void AValueBeyondItsFieldIsAScriptErrorAndNothingIsStored()
    {
        var e = Assert.Throws<LuaException>(() => f.Run("GetNewMsgTable({ msg = 'big head', icon = 40000 })"));
        Assert.Contains("GetNewMsgTable", e.Message + e.Traceback);
        Assert.False(chat.MsgCache.ContainsKey(2));
        // A numeric string is accepted as a number. Cutting and rounding to even both turn 2.5
        // into 2, so this does not tell them apart.
        f.Run("GetNewMsgTable({ msg = 'ok', icon = '12', user_id = 77, time = 2.5 })");
        var d = Room(2)[0];
        Assert.Equal((12, true, 2L), (d.nHeadID, d.bMe, d.nCreateTime));
    }

    [Fact]
    public void AGiftBatchStopsAtAnEntryThatIsNoTableAndKeepsWhatCameBefore()
    {
        f.Run("GetGiftTable({ { gift_type = 1, sender_name = 'Ada', gift_id = 501, gift_msg = 'for you', gift_count = 3 } })");
        var e = Assert.Throws<LuaException>(() => f.Run("GetGiftTable({ 'not a gift', { gift_type = 2, gift_id = 503 } })"));
        Assert.Contains("no table", e.Message);
        // Entries go in the table's own order: the second gift is stored only when it came before the bad entry.
        var gifts = Room(2);
        Assert.InRange(gifts.Count, 1, 2);
        var first = gifts[0];
        Assert.Equal((501L, 1L, (byte)2, (byte)1, true, 2L, 3L), (first.nChatID, first.nUserID, first.nChatType, first.nGiftType, first.bMe, first.nRoom, first.nItemCount));
        // Ownership of a gift goes by the sender's name, not by the gift type stored as its user id.
        f.Run("GetGiftTable({ { gift_type = 77, sender_name = 'Bo', gift_id = 504 } })");
        // Type 77 equals the player's id on purpose, yet the sender is Bo.
        Assert.False(Room(2)[^1].bMe);
    }

    [Fact]
    public void ThePrivateListReadsTheLastRecordsAndKeepsThoseOfThePartner()
    {
        f.Run("""
            for i = 1, 15 do
              if i % 3 == 0 then GetNewMsgTable({ msg_type = 0, user_id = 77, target_id = 8, msg = 'me ' .. i })
              elseif i % 3 == 1 then GetNewMsgTable({ msg_type = 0, user_id = 8, msg = 'partner ' .. i })
              else GetNewMsgTable({ msg_type = 0, user_id = 9, msg = 'other ' .. i }) end
            end
            """);
        // The last ten records are 6 to 15; 8, 11 and 14 come from user 9 and drop out, leaving
        // seven.
        var list = chat.GetChatList(0, 10, 8);
        Assert.Equal(["me 6", "partner 7", "me 9", "partner 10", "me 12", "partner 13", "me 15"], list.Select(d => d.strMsg));
        // Reading clears bNew on all ten records, those of user 9 included.
        Assert.All(Room(0).Skip(5), d => Assert.False(d.bNew));
        Assert.All(Room(0).Take(5), d => Assert.True(d.bNew));
        // The same list object is refilled on each call, so a caller's earlier result changes with
        // it.
        Assert.Same(list, chat.GetChatList(0, 0, 8));
        Assert.Empty(list);
        Assert.All(Room(0).Take(5), d => Assert.True(d.bNew));
        // Records 1 to 5 are still new, and 2 and 5 are user 9's.
        Assert.Equal(["partner 1", "me 3", "partner 4"], chat.GetNewChatList(0, 8).Select(d => d.strMsg));
        Assert.Empty(chat.GetChatList(5, 10, 8));
    }

    [Fact]
    public void TheViewCursorIsSharedByRoomsAndGetChatClearsWhatItReturns()
    {
        f.Run("GetNewMsgTable({ msg = 'a' }) GetNewMsgTable({ msg = 'b' }) GetNewSharePosTable({ x = 1 })");
        Assert.Equal("a", chat.ViewChat(2)!.strMsg);
        Assert.Equal("b", chat.ViewChat(2)!.strMsg);
        // Two views in room 2 moved the cursor past room 1's single entry.
        Assert.Null(chat.ViewChat(1));
        chat.ReSetViewIndex();
        Assert.Equal("#0X:1Y:0", chat.ViewChat(1)!.strMsg);
        // The view of room 1 has moved the cursor on by one, so room 2 continues at "b".
        Assert.Equal("b", chat.ViewChat(2)!.strMsg);
        Assert.Equal("a", chat.GetChat(2)!.strMsg);
        Assert.Equal("b", chat.GetChat(2)!.strMsg);
        Assert.Null(chat.GetChat(2));
        Assert.Null(chat.GetChat(9));
    }
}
