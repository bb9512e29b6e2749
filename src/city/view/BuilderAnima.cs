using System.Collections;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// Builders at a building under construction: laid out from <see cref="vPosArray"/>, each performing its action
/// towards its own direction, shown one after another.
/// </summary>
public sealed class BuilderAnima : SceneAnima
{
    public const string ControllerName = "Buildman";

    public bool bNewBuild = true;
    public Vector3[] vPosArray = [];
    public Vector3[] vAngle = [];
    public int[] nCurAnima = [];
    public AnimatorController? buildctr;

    /// <summary>Collects the figures and loads the builders' controller once.</summary>
    public new void Init()
    {
        base.Init();
        buildctr ??= World.Services.Get<BuiltinResources>()?.Load<AnimatorController>(ControllerName);
    }

    public override void StartAnima()
    {
        Init();
        ActAnima();
        if (AnimaArray is null || AnimaArray.Length == 0) return;
        if (bNewBuild && vPosArray.Length > 1) LayOut();
        if (GameObject.ActiveInHierarchy) StartRoutine(Play());
    }

    public override void ResumeAnima()
    {
        Init();
        ActAnima();
        StartRoutine(Play());
    }

    /// <summary>Shows the builders 0.1 s apart, each playing its action.</summary>
    public IEnumerator Play()
    {
        if (AnimaArray is null) yield break;
        for (var i = 0; i < AnimaArray.Length; i++)
        {
            var a = AnimaArray[i];
            if (a.IsAlive())
            {
                a.GameObject.SetActive(true);
                PlayDir(a, MathScr.ActAnimaArray, i < nCurAnima.Length ? nCurAnima[i] : 0);
            }
            yield return Wait.Seconds(0.1f);
        }
    }

    public void StopAnima()
    {
        Init();
        if (AnimaArray is null) return;
        foreach (var a in AnimaArray)
            if (a.IsAlive()) a.Enabled = false;
    }

    /// <summary>Hides the children that are not named "Image".</summary>
    public void HideChild()
    {
        foreach (var child in Transform.Children)
            if (child.Name != "Image") child.GameObject.SetActive(false);
    }

    /// <summary>The builder for place <paramref name="nPos"/> (1-based): the child of that index, or a new copy of "March".</summary>
    public Transform? GetCurUseChild(int nPos)
    {
        if (Transform.ChildCount > nPos) return Transform.GetChild(nPos);
        var march = Transform.Find("March");
        if (march is null) return null;
        var copy = march.GameObject.Clone(Transform);
        copy.Transform.LocalScale = Vector3.One;
        return copy.Transform;
    }

    private void LayOut()
    {
        var n = vPosArray.Length;
        var figures = new List<Animator>(n);
        HideChild();
        for (var k = 1; k <= n; k++)
        {
            var builder = GetCurUseChild(k);
            if (builder is null) break;
            builder.LocalPosition = vPosArray[k - 1];
            if (k - 1 < vAngle.Length) builder.LocalEulerAngles = vAngle[k - 1];
            var a = builder.GetComponent<Animator>();
            if (a is null) continue;
            if (buildctr is not null) a.Controller = buildctr;
            builder.GetComponent<Graphic>()?.SetAlpha(1);
            figures.Add(a);
        }
        AnimaArray = figures.ToArray();
    }
}
