using Engine;

namespace Quillbase;

/// <summary>
/// A floating bob: every <see cref="delay"/> seconds the object (and its companion <see cref="text"/>) rises
/// <see cref="moveLen"/> units after a random pause of 1 to 5 s and drops back with a bounce.
/// </summary>
public sealed class Path_bob : Behaviour
{
    public const string FallMethod = "complete";
    public const string FallParameter = "end";

    /// <summary>Seconds of game time from one start of the bob to the next; below 0.01 it never moves.</summary>
    public float delay;
    public float moveLen;
    public GameObject? text;

    private float starmove;
    private float runTick;

    protected override void Start() => starmove = Transform.LocalPosition.Y;

    protected override void Update()
    {
        if (delay >= 0.01f && World.Time.Time - runTick > delay) AnimationBob();
    }

    public void AnimationBob()
    {
        runTick = World.Time.Time;
        var r = World.Random.Range(1f, 5f);
        Rise(GameObject, r);
        if (text.IsAlive()) Rise(text, r);
    }

    private void Rise(GameObject go, float pause) => Tween.MoveTo(go, null, starmove + moveLen, null, new TweenArgs
    {
        Time = 0.1f,
        Ease = EaseType.EaseOutCirc,
        Delay = pause,
        IsLocal = true,
        OnComplete = FallMethod,
        OnCompleteTarget = GameObject,
        OnCompleteParams = FallParameter,
    });

    /// <summary>The fall after a rise: back to the rest height with a bounce.</summary>
    public void complete(string? p)
    {
        Fall(GameObject);
        if (text.IsAlive()) Fall(text);
    }

    private void Fall(GameObject go) => Tween.MoveTo(go, null, starmove, null, new TweenArgs { Time = 0.5f, Ease = EaseType.EaseOutBounce, IsLocal = true });
}
