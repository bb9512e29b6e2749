using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// A panel's fade with a scale pop: shows from 0.9 through 1.05 to full size while fading in, hides by growing
/// taller while fading out and ends deactivated. Each play or hide restarts from the beginning.
/// </summary>
public sealed class UIAnima1 : UIAnimCommpont
{
    public Vector3 vOrignalScale = new(0.9f, 0.9f, 0.9f);
    public Vector3 vBig = new(1.05f, 1.05f, 1.05f);
    public float fTotalTime = 0.2f;
    public float fScaleTime = 0.05f;
    public Vector3 vCloseScale = new(1.2f, 2f, 1f);
    public Vector3 vBigByClose = new(1f, 1f, 1f);
    public float fTotalTimeByClose = 0.4f;
    public float fScaleTimeByClose = 0.1f;

    // Timer steps cannot be cancelled; each play or hide starts a new generation and an older step does nothing,
    // so a show right after a hide is not stretched by the hide's late step.
    private int generation;

    private void Init()
    {
        if (Uiobj is not null) return;
        TakeParts();
    }

    public override void PlayAnima()
    {
        Init();
        if (UiGroup is null) return;
        var step = ++generation;
        Tween.Stop(Uiobj!);
        Uiobj!.SetActive(true);
        trans!.LocalScale = vOrignalScale;
        UiGroup.Alpha = 0;
        Tween.ValueTo(Uiobj, 0, 1, new TweenArgs { Time = fTotalTime, OnUpdate = nameof(ValueChange) });
        Tween.ScaleTo(Uiobj, vBig, new TweenArgs { Time = fScaleTime });
        timeager?.Add(fScaleTime, _ =>
        {
            if (step != generation || !Uiobj.IsAlive()) return;
            Tween.ScaleTo(Uiobj, Vector3.One, new TweenArgs { Time = fTotalTime - fScaleTime });
        }, null);
    }

    public override void HideAnima()
    {
        Init();
        if (UiGroup is null) return;
        var step = ++generation;
        Tween.Stop(Uiobj!);
        UiGroup.Alpha = 1;
        trans!.LocalScale = Vector3.One;
        Tween.ValueTo(Uiobj!, 1, 0, new TweenArgs { Time = fTotalTimeByClose, OnUpdate = nameof(ValueChange), OnComplete = nameof(HideComlete) });
        Tween.ScaleTo(Uiobj!, vBigByClose, new TweenArgs { Time = fScaleTimeByClose });
        timeager?.Add(fScaleTimeByClose, _ =>
        {
            if (step != generation || !Uiobj.IsAlive()) return;
            Tween.ScaleTo(Uiobj, vCloseScale, new TweenArgs { Time = fTotalTimeByClose - fScaleTimeByClose });
        }, null);
    }

    /// <summary>The hide's fade completion: the object goes off at its normal size.</summary>
    public void HideComlete()
    {
        Uiobj?.SetActive(false);
        if (trans is not null) trans.LocalScale = Vector3.One;
    }

    public override void ActObj(bool bAct)
    {
        if (!bAct)
        {
            GameObject.SetActive(false);
            return;
        }
        Init();
        if (UiGroup is null) return;
        Uiobj!.SetActive(true);
        PlayAnima();
    }
}
