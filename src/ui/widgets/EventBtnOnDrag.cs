using Engine;

namespace Quillbase;

/// <summary>
/// Hands drags that start on its object to a scroll view and marks the object's <see cref="UIButton1"/> as
/// dragged, so that lifting the finger does not click it.
/// </summary>
public sealed class EventBtnOnDrag : EventTrigger
{
    public UIButton1? BtnScr;

    /// <summary>The scroll view that receives the drags; set on the template.</summary>
    public ScrollRect? ScrollScr;

    protected override void Awake() => BtnScr = GetComponent<UIButton1>();

    public override void OnBeginDrag(PointerEventData e)
    {
        Mark();
        if (ScrollScr.IsAlive()) ScrollScr.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        Mark();
        if (ScrollScr.IsAlive()) ScrollScr.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        Mark();
        if (ScrollScr.IsAlive()) ScrollScr.OnEndDrag(e);
    }

    private void Mark()
    {
        if (BtnScr.IsAlive()) BtnScr.bDrag = true;
    }
}
