using System.Collections;

namespace Quillbase;

/// <summary>The chat cache.</summary>
public sealed class ChatManager : Base
{
    // The globals "GetNewMsgTable", "GetGiftTable", "GetNewSharePosTable" and "GetNewShareReport" hand their
    // converted tables here. Turning them into chat messages is built with the chat cache; until then the tables
    // are not acted on.

    public void SetNewMsgHash(Hashtable table) => ArgumentNullException.ThrowIfNull(table);

    public void SetNewGiftHash(Hashtable table) => ArgumentNullException.ThrowIfNull(table);

    public void SetNewPositionMsgHash(Hashtable table) => ArgumentNullException.ThrowIfNull(table);

    public void SetNewMailMsgHash(Hashtable table) => ArgumentNullException.ThrowIfNull(table);
}
