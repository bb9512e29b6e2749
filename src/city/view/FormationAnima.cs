using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// A block of soldiers in rows, front row first, laid out for a direction from pooled copies of the group's first
/// child; a new direction re-forms the block with the same copies.
/// </summary>
public sealed class FormationAnima : SceneAnima
{
    public int nDir;
    public int nOrignalDir;
    public int nCurDir;
    public int[] SortList = [];
    public List<Vector3> PosList = new();
    public List<GameObject> ObjList = new();
    public GameObject? PreObj;
    public int nUseIndex;
    public int nXSpace = 20;
    public int nYSpace = 30;

    protected override void Awake()
    {
        if (Transform.ChildCount > 0)
        {
            PreObj = Transform.GetChild(0).GameObject;
            PreObj.SetActive(false);
        }
        nUseIndex = 0;
        nOrignalDir = nDir;
    }

    /// <summary>The next pooled copy, or a new copy of the template soldier when the pool is used up.</summary>
    public GameObject? GetNewObj()
    {
        if (nUseIndex < ObjList.Count) return ObjList[nUseIndex++];
        if (!PreObj.IsAlive()) return null;
        var t = PreObj.Transform;
        var copy = PreObj.Clone(t.Parent);
        copy.Transform.LocalScale = t.LocalScale;
        copy.Transform.LocalRotation = t.LocalRotation;
        ObjList.Add(copy);
        nUseIndex++;
        return copy;
    }

    public override void StartAnima()
    {
        HidePool();
        nOrignalDir = nCurDir = nDir;
        var rotation = Vector3.Zero;
        if (nDir >= 5) nCurDir = Drawn(nDir, out rotation);
        MathScr.GetChildDir(nDir, out var side, out var rear);
        var step = side.LengthSquared() > 0 ? Vector3.Normalize(side) : Vector3.Zero;

        PosList.Clear();
        for (var row = 0; row < SortList.Length; row++)
        {
            var centre = rear * row * nYSpace;
            var m = SortList[row];
            for (var k = 0; k < m; k++)
            {
                // Out from the centre, alternating sides: C, C + S, C − S, C + 2S, C − 2S, …
                var n = (k + 1) / 2;
                var sign = k % 2 == 1 ? 1 : -1;
                PosList.Add(k == 0 ? centre : centre + sign * step * nXSpace * n);
            }
        }

        var figures = new List<Animator>(PosList.Count);
        foreach (var place in PosList)
        {
            var go = GetNewObj();
            if (go is null) break;
            go.SetActive(true);
            go.Transform.LocalPosition = place;
            go.Transform.LocalEulerAngles = rotation;
            var a = go.GetComponent<Animator>();
            if (a is null) continue;
            figures.Add(a);
            PlayDir(a, MathScr.IdleAnimaArray, nCurDir);
        }
        AnimaArray = figures.ToArray();
        bPause = false;
    }

    public override void ResumeAnima()
    {
        ActAnima();
        if (AnimaArray is null) return;
        foreach (var a in AnimaArray) PlayDir(a, MathScr.IdleAnimaArray, nCurDir);
    }

    protected override void Update()
    {
        // A code outside 0–8 names no direction: the block keeps the one it has.
        if (nDir == nOrignalDir || nDir < 0 || nDir > 8) return;
        HidePool();
        StartAnima();
    }

    private void HidePool()
    {
        foreach (var go in ObjList)
            if (go.IsAlive()) go.SetActive(false);
        nUseIndex = 0;
    }
}
