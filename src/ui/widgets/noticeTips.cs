using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// A floating notice: fades in while it moves from <see cref="startPos"/> towards <see cref="endPos"/> for
/// <see cref="moveTime"/> seconds of unscaled time, then fades out over <see cref="showTime"/> and hides.
/// </summary>
public sealed class noticeTips : Behaviour
{
    public Vector3 startPos;
    public Vector3 endPos;
    public float showTime;
    public float moveTime;
    public Text? show;
    public float speed;
    private bool bStart;
    private float startTime;
    private Color c;

    /// <summary>The fade-in and move phase runs.</summary>
    public bool IsMoving => bStart;

    /// <summary>Shows <paramref name="content"/>; a notice already on screen starts over.</summary>
    public void Set(string? content)
    {
        // A new notice starts over: the fades of the previous one must not hide it.
        Tween.Stop(GameObject);
        if (show is not null)
        {
            show.Value = content ?? "";
            c = show.Color with { A = 0 };
            show.Color = c;
        }
        Transform.LocalPosition = startPos;
        bStart = true;
        startTime = World.Time.UnscaledTime;
        GameObject.SetActive(true);
        Tween.ValueTo(GameObject, 0, 1, new TweenArgs { Time = moveTime, OnUpdate = nameof(ValueChange) });
    }

    protected override void Update()
    {
        if (!bStart) return;
        if (World.Time.UnscaledTime - startTime < moveTime)
        {
            Transform.LocalPosition = MathUtil.MoveTowards(Transform.LocalPosition, endPos, speed * World.Time.UnscaledDeltaTime);
            return;
        }
        Tween.ValueTo(GameObject, 1, 0, new TweenArgs { Time = showTime, OnUpdate = nameof(ValueChange), OnComplete = nameof(HideComplete) });
        bStart = false;
    }

    /// <summary>The fades' step: the text's alpha.</summary>
    public void ValueChange(float alpha)
    {
        if (show is null) return;
        c = show.Color with { A = alpha };
        show.Color = c;
    }

    public void HideComplete() => GameObject.SetActive(false);
}
