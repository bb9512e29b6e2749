using System.Collections;
using System.Globalization;

namespace Quillbase;

/// <summary>
/// The chat store: every message, shared position, shared report and gift record the scripts hand over becomes
/// one <see cref="ChatData"/> filed in the room of its type, at most 60 per room, the oldest dropped first.
/// Nothing is kept beyond the application's life.
/// </summary>
public sealed class ChatManager : Base
{
    public const int nMaxMsg = 60;

    public readonly Dictionary<long, List<ChatData>> MsgCache = new();

    /// <summary>Spare records, taken before new ones are made.</summary>
    public readonly Queue<ChatData> MsgCacheBack = new();

    /// <summary>The cursor of <see cref="ViewChat"/>, one for every room.</summary>
    public int nViewIndex;

    /// <summary>The one result list of the list reads: valid until the next list read.</summary>
    public readonly List<ChatData> ShowChatList = new();

    // ---- intake ----

    public void SetNewMsgHash(Hashtable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        AddChat(0, Long(table, "user_id", 0), Int16(table, "icon"), Text(table, "name"), Text(table, "msg"), Long(table, "msg_type", 2),
            UInt8(table, "chat_type", 1), false, 0, 0, 0, 0, 0, Long(table, "time", 0), Long(table, "target_id", 0));
    }

    public void SetNewPositionMsgHash(Hashtable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var chatType = UInt8(table, "chat_type", 1);
        var user = Long(table, "user_id", 0);
        var head = Int16(table, "sender_icon");
        var name = Text(table, "sender_name");
        var server = Int16(table, "server_id");
        var x = Int16(table, "x");
        var y = Int16(table, "y");
        var text = "#" + server.ToString(CultureInfo.InvariantCulture) + "X:" + x.ToString(CultureInfo.InvariantCulture) + "Y:" + y.ToString(CultureInfo.InvariantCulture);
        AddChat(0, user, head, name, text, Long(table, "msg_type", 1), chatType, true, (int)ChatLinkKind.Position, server, x, y, 0,
            Long(table, "time", 0), Long(table, "target_id", 0));
    }

    public void SetNewMailMsgHash(Hashtable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var chatType = UInt8(table, "chat_type", 1);
        var user = Long(table, "user_id", 0);
        var head = Int16(table, "sender_icon");
        var name = Text(table, "sender_name");
        if (!table.ContainsKey("id")) return;
        var id = checked((int)BindValue.ToLong(table["id"]));
        AddChat(0, user, head, name, "report", Long(table, "msg_type", 1), chatType, true, (int)ChatLinkKind.Report, id, 0, 0, 0,
            Long(table, "time", 0), Long(table, "target_id", 0));
    }

    /// <summary>Every entry is one gift record; an entry that is no table ends the batch, the records before it kept.</summary>
    public void SetNewGiftHash(Hashtable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var e = table.GetEnumerator();
        while (e.MoveNext())
        {
            if (e.Value is not Hashtable g) throw new FormatException($"gift entry {BindValue.ToText(e.Key)} is no table");
            var giftType = checked((int)BindValue.ToLong(g["gift_type"]));
            AddGiftToChat(giftType, checked((int)BindValue.ToLong(g["sender_icon"])), BindValue.ToText(g["sender_name"]), BindValue.ToText(g["gift_msg"]),
                BindValue.ToLong(g["gift_id"]), checked((byte)giftType), BindValue.ToLong(g["gift_item_id"]), BindValue.ToLong(g["gift_count"]),
                BindValue.ToLong(g["create_time"]));
        }
    }

    private static long Long(Hashtable t, string key, long absent) => t.ContainsKey(key) ? BindValue.ToLong(t[key]) : absent;

    private static short Int16(Hashtable t, string key) => t.ContainsKey(key) ? checked((short)BindValue.ToLong(t[key])) : (short)0;

    private static byte UInt8(Hashtable t, string key, byte absent) => t.ContainsKey(key) ? checked((byte)BindValue.ToLong(t[key])) : absent;

    private static string Text(Hashtable t, string key) => t.ContainsKey(key) ? BindValue.ToText(t[key]) : "";

    // ---- storing ----

    public ChatData GetChatData() => MsgCacheBack.Count > 0 ? MsgCacheBack.Dequeue() : new ChatData();

    public void AddChat(long nChatID, long nOwn, int nHeadID, string? strName, string? strMsg, long nType, byte ChatType, bool superLink,
        int param1, int param2, int param3, int param4, int param5, long createTime, long targetId)
    {
        var d = GetChatData();
        d.param1 = param1;
        d.param2 = param2;
        d.param3 = param3;
        d.param4 = param4;
        d.param5 = param5;
        d.nChatType = ChatType;
        d.nRoom = nType;
        d.nHeadID = nHeadID;
        d.strName = strName;
        d.strMsg = strMsg;
        d.nTargetID = targetId;
        d.nChatID = nChatID;
        d.nCreateTime = createTime;
        d.bNew = true;
        d.bSuperLink = superLink;
        d.nUserID = nOwn;
        d.bMe = gamemager is { } game && d.nUserID == game.GetMeID();
        File(d);
    }

    public void AddGiftToChat(long nUserID, int nHeadID, string? strName, string? strMsg, long nGiftID, byte nType, long nItemID, long nCount, long nTime)
    {
        var d = GetChatData();
        d.nChatID = nGiftID;
        d.nUserID = nUserID;
        d.nHeadID = nHeadID;
        d.nGiftType = nType;
        d.nItemID = nItemID;
        d.nItemCount = nCount;
        d.strName = strName;
        d.strMsg = strMsg;
        d.nCreateTime = nTime;
        d.nChatType = 2;
        d.nRoom = 2;
        d.bNew = true;
        d.bMe = strName is not null && gamemager is { } game && game.IsMe(strName);
        File(d);
    }

    private void File(ChatData d)
    {
        if (MsgCache.TryGetValue(d.nRoom, out var room))
        {
            if (room.Count >= nMaxMsg) room.RemoveAt(0);
            room.Add(d);
        }
        else MsgCache[d.nRoom] = [d];
    }

    // ---- reads ----

    public void ReSetViewIndex() => nViewIndex = 0;

    /// <summary>The next new record of the room for a stepping reader (its flag stays set); null when there is none.</summary>
    public ChatData? ViewChat(int nRoom)
    {
        if (!MsgCache.TryGetValue(nRoom, out var room)) return null;
        var seen = 0;
        foreach (var d in room)
        {
            if (!d.bNew) continue;
            if (seen++ != nViewIndex) continue;
            nViewIndex++;
            return d;
        }
        return null;
    }

    /// <summary>The first new record of the room, its flag cleared; null when there is none.</summary>
    public ChatData? GetChat(int nRoom)
    {
        if (!MsgCache.TryGetValue(nRoom, out var room)) return null;
        foreach (var d in room)
        {
            if (!d.bNew) continue;
            d.bNew = false;
            return d;
        }
        return null;
    }

    /// <summary>Every new record of the room (flags cleared), filtered by partner in the private room 0.</summary>
    public List<ChatData> GetNewChatList(int nRoom, long user_id)
    {
        ShowChatList.Clear();
        if (!MsgCache.TryGetValue(nRoom, out var room)) return ShowChatList;
        foreach (var d in room)
        {
            if (!d.bNew) continue;
            d.bNew = false;
            if (Passes(nRoom, d, user_id)) ShowChatList.Add(d);
        }
        return ShowChatList;
    }

    /// <summary>The last <paramref name="nNum"/> records of the room (flags cleared), filtered by partner in the private room 0.</summary>
    public List<ChatData> GetChatList(int nRoom, int nNum, long user_id)
    {
        ShowChatList.Clear();
        if (nNum <= 0 || !MsgCache.TryGetValue(nRoom, out var room)) return ShowChatList;
        for (var i = Math.Max(0, room.Count - nNum); i < room.Count; i++)
        {
            var d = room[i];
            d.bNew = false;
            if (Passes(nRoom, d, user_id)) ShowChatList.Add(d);
        }
        return ShowChatList;
    }

    private bool Passes(int nRoom, ChatData d, long partner)
    {
        if (nRoom != 0) return true;
        return d.nUserID == partner || (gamemager is { } game && d.nUserID == game.GetMeID() && d.nTargetID == partner);
    }
}
