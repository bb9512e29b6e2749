using Engine;

namespace Quillbase;

/// <summary>
/// Children flying out from the centre while the object fades in, and back while it fades out. The moving
/// children are the direct children that carry a <see cref="ChildMoveAnima"/>. Without an alpha group the children
/// still move and a hide still ends with the object off, only the fades are left out.
/// </summary>
public sealed class UIAnima3 : UIAnimCommpont
{
    public float fChildMove = 0.3f;
    public float fAlpha = 0.31f;

    private List<ChildMoveAnima>? ChildAnima;
    private bool bPlayAnima;
    private bool bHideAnima;

    /// <summary>A show is running.</summary>
    public bool IsPlaying => bPlayAnima;

    /// <summary>A hide is running.</summary>
    public bool IsHiding => bHideAnima;

    private void Init()
    {
        if (ChildAnima is not null) return;
        TakeParts();
        ChildAnima = new List<ChildMoveAnima>();
        foreach (var child in trans.Children)
            if (child.GetComponent<ChildMoveAnima>() is { } c) ChildAnima.Add(c);
    }

    public override void PlayAnima()
    {
        Init();
        Uiobj!.SetActive(true);
        if (bPlayAnima) return;
        bPlayAnima = true;
        foreach (var c in ChildAnima!)
            if (c.IsAlive()) c.StartAnima(fChildMove);
        if (UiGroup is not null) UiGroup.Alpha = 0;
        Tween.ValueTo(Uiobj, 0, 1, new TweenArgs { Time = fAlpha, OnUpdate = nameof(ValueChange), OnComplete = nameof(StartComplete) });
    }

    public override void HideAnima()
    {
        Init();
        if (bHideAnima || !Uiobj!.ActiveInHierarchy) return;
        bHideAnima = true;
        foreach (var c in ChildAnima!)
            if (c.IsAlive()) c.HideAnima(fChildMove);
        if (UiGroup is not null) UiGroup.Alpha = 1;
        Tween.ValueTo(Uiobj, 1, 0, new TweenArgs { Time = fAlpha, OnUpdate = nameof(ValueChange), OnComplete = nameof(HideComplete) });
    }

    public void StartComplete() => bPlayAnima = false;

    public void HideComplete()
    {
        Uiobj?.SetActive(false);
        bHideAnima = false;
    }
}
