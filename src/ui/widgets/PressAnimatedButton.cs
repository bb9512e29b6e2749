using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The shared part of <see cref="UIButton"/>, <see cref="UIButton1"/> and <see cref="UIButton2"/>: a press
/// shrinks the button, a release swells it and lets it settle back, and only when the settle tween completes
/// does the toolkit click run (<see cref="AnimaCompleteCall"/>, found by name as the tween's completion).
/// </summary>
public abstract class PressAnimatedButton : Button
{
    public Transform? CurTrans;
    public Vector3 vSmallScale = new(0.96f, 0.96f, 0.96f);
    public Vector3 vBigScale = new(1.03f, 1.03f, 1.03f);
    public float fDownTime = 0.1f;
    public float fUPTime = 0.05f;
    public float fRecoveTime = 0.05f;
    public float fTime = 0.05f;

    /// <summary>Run and cleared when a release animation completes.</summary>
    public Action? call;

    public MusicManager? musicmager;
    public LogManager? logmager;
    public bool bEnterBtn = true;
    public string strDownSound = "";
    public string strUpSound = "";

    protected override void Awake()
    {
        base.Awake();
        CurTrans = Transform;
        musicmager = UiManagers.Music;
        logmager = UiManagers.Logs;
    }

    public void SetBtnSound(string? down, string? up)
    {
        strDownSound = down ?? "";
        strUpSound = up ?? "";
    }

    /// <summary>True runs the toolkit's enable handling, false its disable handling; the enabled flag stays.</summary>
    public void setbtnenable(bool enable)
    {
        if (enable) EnableSelectable();
        else DisableSelectable();
    }

    public override void OnPointerEnter(PointerEventData e) => bEnterBtn = true;

    public override void OnPointerExit(PointerEventData e) => bEnterBtn = false;

    /// <summary>The toolkit's immediate click does nothing: the click follows the release animation.</summary>
    public override void OnPointerClick(PointerEventData e) { }

    /// <summary>The completion of the settle tween: the toolkit click with the pointer data of the release, and its log.</summary>
    public virtual void AnimaCompleteCall(PointerEventData e)
    {
        RunCall();
        ToolkitClick(e);
        LogTap();
    }

    /// <summary>From (1, 1, 1) down to <see cref="vSmallScale"/>.</summary>
    protected void PressTween()
    {
        Transform.LocalScale = Vector3.One;
        Tween.ScaleTo(GameObject, vSmallScale, new TweenArgs { Time = fDownTime });
    }

    /// <summary>
    /// Up to <see cref="vBigScale"/>, then back to (1, 1, 1) after <see cref="fUPTime"/>; with pointer data the
    /// settle tween completes into <see cref="AnimaCompleteCall"/>.
    /// </summary>
    protected void ReleaseTween(PointerEventData? clickWith)
    {
        Tween.ScaleTo(GameObject, vBigScale, new TweenArgs { Time = fUPTime });
        var settle = new TweenArgs { Time = fRecoveTime, Delay = fUPTime };
        if (clickWith is not null)
        {
            settle.OnComplete = nameof(AnimaCompleteCall);
            settle.OnCompleteParams = clickWith;
        }
        Tween.ScaleTo(GameObject, Vector3.One, settle);
    }

    /// <summary>The toolkit button's click step: the listeners run for a primary-button press on an active, interactable button.</summary>
    protected void ToolkitClick(PointerEventData e) => base.OnPointerClick(e);

    protected void RunCall()
    {
        var c = call;
        call = null;
        c?.Invoke();
    }

    protected void PlayDown() => ButtonTap.Play(musicmager, strDownSound);

    protected void PlayUp() => ButtonTap.Play(musicmager, strUpSound);

    protected void LogTap() => ButtonTap.Log(logmager, Transform);
}
