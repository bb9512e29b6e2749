using System.Numerics;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scroll view of the panels' lists: on every position change it keeps only the rows near the window
/// active (from 100 units above its top to its bottom), asks its bound list for more items when the last row
/// comes into view, calls a script function once when the content is pulled more than 100 units past its end,
/// and keeps the content offset in the game manager so that a script can restore it after a rebuild.
/// </summary>
public class UIScrollRect : ScrollRect
{
    /// <summary>The rows to cull (borrowed from the list's layout); none until <see cref="SetChildList"/>.</summary>
    public List<SpecialListMember>? ChildList;

    public float fSpace;

    /// <summary>The height of the scroll view's own rect, taken when it wakes.</summary>
    public float fUIHeitht;

    public UIBindChild_List? listScript;
    public LuaFunction? luacall;

    /// <summary>The script function was called and is not re-armed yet.</summary>
    public bool bSendMsg;

    public UIChatList? childscr;

    /// <summary>The position-change event installed when the view wakes (template listeners are dropped).</summary>
    public ScrollRectEvent? call;

    private bool culling;

    protected override void Awake()
    {
        base.Awake();
        fUIHeitht = ((RectTransform)Transform).Size.Y;
        call = new ScrollRectEvent();
        call.AddListener(ValueChange);
        OnValueChanged = call;
        childscr = Content.IsAlive() ? Content.GameObject.GetComponent<UIChatList>() : null;
    }

    public override void OnBeginDrag(PointerEventData e) => base.OnBeginDrag(e);
    public override void OnDrag(PointerEventData e) => base.OnDrag(e);
    public override void OnEndDrag(PointerEventData e) => base.OnEndDrag(e);
    public override void OnScroll(PointerEventData e) => base.OnScroll(e);

    /// <summary>
    /// Keeps the rows by reference and culls them. Reached again from inside a culling pass (a list that made its
    /// next items), it only swaps the rows: the running pass culls them afresh from the top.
    /// </summary>
    public void SetChildList(List<SpecialListMember>? datalist, float fValue)
    {
        ChildList = datalist;
        fSpace = fValue;
        if (!culling) RefreshUIList();
    }

    public void ClearChildList() => ChildList = null;

    /// <summary>The position-change listener: culls, and re-arms the script call once the content rests exactly at its end.</summary>
    public void ValueChange(Vector2 v)
    {
        RefreshUIList();
        if (v.Y == 0 && bSendMsg) bSendMsg = false;
    }

    public void SetLuaFun(LuaFunction? f)
    {
        luacall?.Dispose();
        luacall = f;
    }

    public void SetList(UIBindChild_List? script) => listScript = script;

    /// <summary>The content's offset from its top, growing as later rows scroll into view.</summary>
    protected float ContentY => Content!.AnchoredPosition.Y;

    public virtual void RefreshUIList()
    {
        if (!Content.IsAlive()) return;
        var game = LuaHelper.GetGameManager();
        if (game is not null)
        {
            if (game.isSetPos)
            {
                SetContentAnchoredPosition(new Vector2(Content.AnchoredPosition.X, game.scroll_posY));
                game.isSetPos = false;
            }
            game.scroll_posY = ContentY;
        }
        if (ChildList is null) return;
        var y = ContentY;
        var top = y - 100;
        var bottom = y + fUIHeitht;
        culling = true;
        try
        {
            var cur = fSpace;
            for (var i = 0; ChildList is { } rows && i < rows.Count; i++)
            {
                var row = rows[i];
                var next = cur + row.fHeight + fSpace;
                var visible = cur < top ? next > top : cur < bottom;
                foreach (var element in row.ChildList)
                    if (element.IsAlive()) element.GameObject.SetActive(visible);
                if (i == rows.Count - 1 && cur < bottom && listScript.IsAlive() && listScript.CreateNextNode(this))
                {
                    // The new layout may have switched rows met so far on, or kept switched-off ones in place for
                    // this pass to cull: cull the refilled rows again from the top.
                    i = -1;
                    cur = fSpace;
                    continue;
                }
                cur = next;
            }
        }
        finally
        {
            culling = false;
        }
        if (luacall is null || bSendMsg) return;
        var overhang = ((RectTransform)Content).Size.Y - fUIHeitht;
        if (overhang > 0 && ContentY > overhang + 100)
        {
            bSendMsg = true;
            luacall.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SetLuaFun(null);
    }
}
