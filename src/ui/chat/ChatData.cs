namespace Quillbase;

/// <summary>One chat message or gift record, as the chat store files it.</summary>
public sealed class ChatData
{
    /// <summary>The room: the message's "msg_type"; 2 for every gift record.</summary>
    public long nRoom;

    /// <summary>The kind of row: "chat_type" (1 by default); 2 for every gift record.</summary>
    public byte nChatType;

    /// <summary>0 for messages; the gift id for gift records.</summary>
    public long nChatID;

    /// <summary>The sender's player id; for gift records the gift type (1 gold box, 2 item box).</summary>
    public long nUserID;

    public string? strName;
    public string? strMsg;
    public int nHeadID;

    /// <summary>The other party of a private message.</summary>
    public long nTargetID;

    public byte nGiftType;
    public long nItemID;
    public long nItemCount;
    public long nCreateTime;
    public bool bMe;
    public bool bNew = true;
    public bool bSuperLink;

    /// <summary>Link parameters; <see cref="param1"/> is the link kind (<see cref="ChatLinkKind"/>).</summary>
    public int param1, param2, param3, param4, param5;
}

/// <summary>What a chat link shows (the value of <see cref="ChatData.param1"/>).</summary>
public enum ChatLinkKind
{
    Position = 1,
    Report = 2,
}
