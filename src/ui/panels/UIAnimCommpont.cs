using Engine;

namespace Quillbase;

/// <summary>
/// Base of every show and hide animation a panel may carry. The panel's <see cref="LuaBehaviour"/> collects
/// these components when the panel wakes and calls only the three virtual operations; the members fill in
/// the fields below when they first play or hide.
/// </summary>
public class UIAnimCommpont : Behaviour
{
    /// <summary>The animated object (the component's own object).</summary>
    protected GameObject? Uiobj;

    /// <summary>Its transform.</summary>
    protected Transform? trans;

    /// <summary>The alpha group on that object, or null.</summary>
    protected CanvasGroup? UiGroup;

    /// <summary>The timer manager the members schedule their later steps on.</summary>
    protected TimerManager? timeager;

    /// <summary>Plays the hide animation, which ends with the object deactivated.</summary>
    public virtual void HideAnima() { }

    /// <summary>Activates the object and plays the show animation.</summary>
    public virtual void PlayAnima() { }

    /// <summary>Shows (true) or hides (false) the object in the member's own way.</summary>
    public virtual void ActObj(bool bAct) { }

    /// <summary>Fills in the fields above from the component's object and starts the timer manager's timers.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Uiobj), nameof(trans))]
    protected void TakeParts()
    {
        timeager = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer);
        timeager?.StartAllTimer();
        Uiobj = GameObject;
        trans = Transform;
        UiGroup = GetComponent<CanvasGroup>();
    }

    /// <summary>The per-step callback of the members' fade tweens: the alpha group's alpha.</summary>
    public void ValueChange(float fValue)
    {
        if (UiGroup is not null) UiGroup.Alpha = fValue;
    }
}
