using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The standard button inside a scroll view: a drag that starts on it is handed to the scroll view, and a press
/// that became a drag never clicks; the button only bounces when the drag ends.
/// </summary>
public class UIButton1 : PressAnimatedButton, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The scroll view that receives the drags; set on the template or found at the first drag.</summary>
    public ScrollRect? ScrollScr;

    public int res;

    /// <summary>True from a drag until the next press.</summary>
    public bool bDrag;

    /// <summary>True from the press to the end of the release animation.</summary>
    public bool bClick;

    public void SetDrag(bool drag) => bDrag = drag;

    public override void OnPointerDown(PointerEventData e)
    {
        bDrag = false;
        bEnterBtn = true;
        bClick = false;
        PressTween();
        bClick = true;
        PlayDown();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        if (bDrag) return;
        bClick = false;
        Transform.LocalScale = Vector3.One;
        ReleaseTween(bEnterBtn ? e : null);
        PlayUp();
        LogTap();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!ScrollScr.IsAlive()) ScrollScr = FindScrollView();
        bDrag = true;
        if (ScrollScr.IsAlive()) ScrollScr.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        bDrag = true;
        if (ScrollScr.IsAlive()) ScrollScr.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        bClick = false;
        Transform.LocalScale = Vector3.One;
        ReleaseTween(null);
        bDrag = true;
        if (ScrollScr.IsAlive()) ScrollScr.OnEndDrag(e);
    }

    public override void AnimaCompleteCall(PointerEventData e)
    {
        RunCall();
        bClick = false;
        ToolkitClick(e);
        LogTap();
    }

    /// <summary>Being disabled changes nothing: the toolkit's disable handling does not run for this button.</summary>
    protected override void OnDisable() { }

    /// <summary>The scroll view on the parent, the grandparent or the great-grandparent, the nearest first.</summary>
    private ScrollRect? FindScrollView()
    {
        var t = Transform.Parent;
        for (var i = 0; i < 3 && t is not null; i++, t = t.Parent)
        {
            var s = t.GameObject.GetComponent<ScrollRect>();
            if (s is not null) return s;
        }
        return null;
    }
}
