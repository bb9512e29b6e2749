using System.Collections;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The list member of the panel animations: when its panel is shown, the children of its object fade in and pop
/// one after another. Only showing is animated; hiding leaves the rows as they are.
/// </summary>
public sealed class ListAnima : UIAnimCommpont
{
    public const string AlphaMethod = "OnAlphaChange";

    public float fAlphaTime = 0.25f;
    public float fBigTime = 0.15f;
    public float fRecoveTime = 0.2f;
    public float fWaitTime = 0.05f;
    public Vector3 vNextScale = new(1.03f, 1.03f, 1.03f);

    private List<GameObject>? ChildArray;
    private List<CanvasGroup?>? ChildScr;

    /// <summary>The children of the last play, in child order.</summary>
    public IReadOnlyList<GameObject> Rows => ChildArray ?? [];

    public override void PlayAnima()
    {
        ChildArray ??= new List<GameObject>();
        ChildScr ??= new List<CanvasGroup?>();
        ChildArray.Clear();
        ChildScr.Clear();
        foreach (var child in Transform.Children)
        {
            ChildArray.Add(child.GameObject);
            ChildScr.Add(child.GetComponent<CanvasGroup>());
        }
        if (!GameObject.ActiveInHierarchy) return;
        for (var i = 0; i < ChildArray.Count; i++)
            if (Takes(i)) ChildScr[i]!.Alpha = 0;
        StartRoutine(Appear());
    }

    private bool Takes(int i) => ChildArray![i].IsAlive() && ChildScr![i].IsAlive() && ChildArray[i].ActiveSelf;

    private IEnumerator Appear()
    {
        yield return Wait.Seconds(0.1f);
        for (var i = 0; i < ChildArray!.Count; i++)
        {
            if (!Takes(i)) continue;
            var child = ChildArray[i];
            Tween.ValueTo(child, 0, 1, new TweenArgs { Time = fAlphaTime, OnUpdate = AlphaMethod });
            Tween.ScaleTo(child, vNextScale, new TweenArgs { Time = fBigTime });
            Tween.ScaleTo(child, Vector3.One, new TweenArgs { Time = fRecoveTime, Delay = fBigTime });
            yield return Wait.Seconds(fWaitTime);
        }
        yield return null;
    }
}
