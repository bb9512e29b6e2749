using System.Collections;
using Engine;

/// <summary>The chat list view.</summary>
public sealed class UIChatList : Behaviour
{
    /// <summary>
    /// Receives the row sizes "chat_uilist.ChildSizeList" for every chat list. Building the rows from it is built
    /// with the chat views; until then the table is not acted on.
    /// </summary>
    public static void SetTable(Hashtable table) => ArgumentNullException.ThrowIfNull(table);
}
