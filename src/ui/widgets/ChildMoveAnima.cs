using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// Moves the children of its object from the object's centre out to their template places, or back to the
/// centre. The children and their places are those of the first use; children added later do not move.
/// </summary>
public sealed class ChildMoveAnima : Behaviour
{
    private Transform? CurTrans;
    private Transform[]? ChildArray;
    private Vector3[]? vOrignalPos;

    public void Init()
    {
        if (CurTrans is not null) return;
        CurTrans = Transform;
        ChildArray = new Transform[CurTrans.ChildCount];
        vOrignalPos = new Vector3[ChildArray.Length];
        for (var i = 0; i < ChildArray.Length; i++)
        {
            ChildArray[i] = CurTrans.GetChild(i);
            vOrignalPos[i] = ChildArray[i].LocalPosition;
        }
    }

    /// <summary>Each child jumps to the centre and moves out to its place over <paramref name="fOutTime"/> seconds.</summary>
    public void StartAnima(float fOutTime)
    {
        if (!GameObject.ActiveInHierarchy) return;
        Init();
        for (var i = 0; i < ChildArray!.Length; i++)
        {
            var child = ChildArray[i];
            if (!child.IsAlive()) continue;
            child.LocalPosition = Vector3.Zero;
            Tween.Stop(child.GameObject);
            Tween.MoveTo(child.GameObject, vOrignalPos![i], new TweenArgs { Time = fOutTime, IsLocal = true });
        }
    }

    /// <summary>Each child jumps to its place and moves back to the centre over <paramref name="fOutTime"/> seconds.</summary>
    public void HideAnima(float fOutTime)
    {
        if (!GameObject.ActiveInHierarchy) return;
        Init();
        for (var i = 0; i < ChildArray!.Length; i++)
        {
            var child = ChildArray[i];
            if (!child.IsAlive()) continue;
            child.LocalPosition = vOrignalPos![i];
            Tween.Stop(child.GameObject);
            Tween.MoveTo(child.GameObject, Vector3.Zero, new TweenArgs { Time = fOutTime, IsLocal = true });
        }
    }

    public void StopChildTweens()
    {
        Init();
        foreach (var child in ChildArray!)
            if (child.IsAlive()) Tween.Stop(child.GameObject);
    }
}
