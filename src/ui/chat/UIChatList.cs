using System.Collections;
using Engine;

namespace Quillbase;

/// <summary>
/// On the content of the chat scroll view: takes the scripts' row list ("chat_uilist.ChildSizeList"), hands it to the
/// scroll view, polls the scripts for new messages and forwards the view's mode and row switches to "chat_uilist".
/// The row list, its spacing and the scroll view are shared by every chat list.
/// </summary>
public sealed class UIChatList : Behaviour
{
    public const int MaxRows = 20;

    public static readonly List<SpecialListMember> DataList = new();
    public static float fHeight;
    public static UIScrollRect? ParentScr;

    /// <summary>Seconds between polls of the scripts.</summary>
    public float fMsgInvokeTime = 0.2f;

    protected override void Awake()
    {
        ParentScr = Transform.Parent?.GameObject.GetComponent<UIScrollRect>();
        Util.Log("chat list for player " + BindValue.ToText(UiManagers.Game?.GetUserDataByKey("id")), true, false, Util.ColorNormal);
    }

    protected override void OnDestroy()
    {
        if (ParentScr is not null && ParentScr == Transform.Parent?.GameObject.GetComponent<UIScrollRect>()) ParentScr = null;
    }

    public static void SetValue(float fValue) => fHeight = fValue;

    /// <summary>
    /// The rows 1 … 20 of the table (gaps skipped): "ChildTrans" a row's UI rect, "fHeigth" its height. The rows are
    /// built aside: a row that is no table, or a "ChildTrans" that is no UI rect, fails the whole table and the
    /// scroll view keeps the last complete rows.
    /// </summary>
    public static void SetTable(Hashtable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var rows = new List<SpecialListMember>();
        for (var i = 1; i <= MaxRows && i <= table.Count; i++)
        {
            var value = table[(double)i];
            if (value is null) continue;
            if (value is not Hashtable row) throw new FormatException($"chat row {i} is no table");
            var member = new SpecialListMember();
            var e = row.GetEnumerator();
            while (e.MoveNext())
            {
                switch (e.Key as string)
                {
                    case "ChildTrans":
                        member.ChildList.Add(e.Value as RectTransform ?? throw new FormatException($"chat row {i}: ChildTrans is no UI rect"));
                        break;
                    case "fHeigth":
                        member.fHeight = (float)BindValue.ToDouble(e.Value);
                        break;
                }
            }
            rows.Add(member);
        }
        DataList.Clear();
        DataList.AddRange(rows);
        if (!ParentScr.IsAlive()) return;
        ParentScr.SetChildList(DataList, fHeight);
        ParentScr.StopMovement();
    }

    /// <summary>Polls the scripts after 0.5 s and then every <see cref="fMsgInvokeTime"/> seconds, once.</summary>
    public void StartInvoke()
    {
        if (!IsInvoking(nameof(ReciveChat))) InvokeRepeating(nameof(ReciveChat), 0.5f, fMsgInvokeTime);
    }

    public new void CancelInvoke() => CancelInvoke(nameof(ReciveChat));

    public void ReciveChat() => Util.CallMethod("chat_uilist", "ReciveChat");

    public void SetViewChatMode(bool bValue) => Util.CallMethod("chat_uilist", "SetViewChatMode", bValue);

    public void SetUIAcitiveByName(string? strName, bool bAct) => Util.CallMethod("chat_uilist", "SetUIActiveByName", strName, bAct);

    /// <summary>The content pulled past its top or bottom; nothing to do.</summary>
    public void CheckUP() { }

    public void CheckDown() { }
}
