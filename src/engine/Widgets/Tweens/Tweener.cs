/*
 * Runs a single tween from its delay to its completion. A factory sets the target values first;
 * TweenEngine then calls Step once per frame, which uses up the delay, calls Begin to capture the
 * start values and work out the duration, and has Apply write the eased state to the object. Step
 * also handles loop cycles and calls Complete at the natural end, while Kill only marks the tween
 * as over. The elapsed time, the direction and the captured start values carry over between steps,
 * so set-up must be finished before the first Step.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// One tween: what it changes on which object, its timing and its callbacks. It first runs on the frame
/// after it was made; it starts (takes its from-values, replaces a running tween of its kind) once its delay
/// has passed. While its object is inactive it waits; when its object is destroyed it ends silently.
/// </summary>
public sealed class Tweener
{
    private readonly TweenArgs args;
    /// <summary>
    /// The meaning of "to" depends on the kind: a destination for moves, scales and turns, the
    /// largest offset per axis for a shake, and for RotateBy the angles to add until Begin turns
    /// them into an end angle.
    /// </summary>
    private Vector3 from, to;
    private readonly bool[] axes = [true, true, true];
    private float fromValue, toValue;
    private Color toColor;
    private float toAlpha;
    private bool alphaOnly;
    private Vector3[]? path;
    /// <summary>
    /// Control points of a path move, with one extra point at each end; null for a straight move.
    /// </summary>
    private Vector3[]? spline;
    /// <summary>
    /// Colours as they were at the start. Each step blends from these and not from the current
    /// colour, so the steps do not compound.
    /// </summary>
    private List<(EngineObject Target, Color From)>? colorTargets;
    private FloatMessage.Receivers? receivers;
    /// <summary>
    /// Before the start, elapsed counts towards the delay; afterwards it is the time within the
    /// current cycle. The duration stays 0 until Begin.
    /// </summary>
    private float elapsed, duration;
    private int loopsDone;
    private bool forward = true;

    /// <summary>Rotations: add the angles to the start instead of turning the shortest way to them.</summary>
    internal bool RotateBy;

    /// <summary>
    /// Keeps the given options object itself. Tween.Make passes a copy, so later edits to the
    /// caller's options do not reach a tween already made.
    /// </summary>
    internal Tweener(TweenKind kind, GameObject target, TweenArgs args, int createdFrame)
    {
        Kind = kind;
        Target = target;
        this.args = args;
        CreatedFrame = createdFrame;
    }

    public TweenKind Kind { get; }
    public GameObject Target { get; }
    /// <summary>
    /// False during the delay, so a tween still waiting is not ended when another of its kind
    /// starts.
    /// </summary>
    public bool IsRunning => Started && !IsDone;
    public bool Started { get; private set; }
    public bool IsDone { get; private set; }
    internal int CreatedFrame { get; }

    /// <summary>Seconds the tween lasts once started (known at its start when given by speed).</summary>
    public float Duration => duration;

    // ---- set-up by the factory ----

    internal void SetVectorTarget(Vector3 target, bool? x = null, bool? y = null, bool? z = null)
    {
        to = target;
        // A null flag leaves the axis moving. A false one makes Apply keep the object's own
        // coordinate, so the 0 that Tween.MoveTo fills in for an unnamed axis is not used.
        if (x is not null) axes[0] = x.Value;
        if (y is not null) axes[1] = y.Value;
        if (z is not null) axes[2] = z.Value;
    }

    internal void SetPath(Vector3[] points) => path = points;
    internal void SetValues(float a, float b) { fromValue = a; toValue = b; }
    internal void SetColor(Color c) { toColor = c; alphaOnly = false; }
    internal void SetAlpha(float a) { toAlpha = a; alphaOnly = true; }

    /// <summary>Ends the tween without its completion.</summary>
    public void Kill() => IsDone = true;

    // ---- running ----

    /// <summary>Advances by <paramref name="dt"/> seconds of game time; false once the tween is over.</summary>
    internal bool Step(float dt, TweenEngine engine)
    {
        if (IsDone) return false;
        if (!Target.IsAlive()) { IsDone = true; return false; }
        // Returns before time is added, so both the delay and the running cycle pause while the
        // object is inactive.
        if (!Target.ActiveInHierarchy) return true;
        elapsed += dt;
        if (!Started)
        {
            if (elapsed < args.Delay) return true;
            // Carries the surplus into the first cycle: with a delay of 0.5 and 0.53 elapsed, the
            // tween starts 0.03 s in.
            elapsed -= args.Delay;
            Begin(engine);
            // The start message sent by Begin can end this tween.
            if (IsDone) return false;
        }
        // One long frame may cover several cycles: with a duration of 0.1 and 0.25 elapsed, two
        // cycle ends are applied and the third cycle is left at half.
        while (true)
        {
            var p = duration <= 0 ? 1f : elapsed / duration;
            if (p < 1)
            {
                Apply(forward ? p : 1 - p);
                return true;
            }
            Apply(forward ? 1 : 0);
            loopsDone++;
            // A zero duration ends even an endless loop, because subtracting it from elapsed would
            // never let this loop exit.
            if (args.LoopType == LoopType.None || (args.Loops > 0 && loopsDone >= args.Loops) || duration <= 0)
            {
                IsDone = true;
                // A ping-pong shake can finish on a backward cycle, where Apply(0) throws at full
                // strength, so the rest position is written explicitly.
                if (Kind == TweenKind.Shake) RestoreShake();
                Complete();
                return false;
            }
            elapsed -= duration;
            if (args.LoopType == LoopType.PingPong) forward = !forward;
        }
    }

    private void Begin(TweenEngine engine)
    {
        Started = true;
        // Ends the older tween before the start value is read; the new one continues from wherever
        // the object was left. Colour, value and shake tweens do not replace each other.
        if (Kind is TweenKind.Move or TweenKind.Scale or TweenKind.Rotate) engine.ReplaceRunning(this);
        var t = Target.Transform;
        switch (Kind)
        {
            case TweenKind.Move:
                from = args.IsLocal ? t.LocalPosition : t.Position;
                if (path is not null) BuildSpline();
                break;
            case TweenKind.Scale:
                from = t.LocalScale;
                break;
            case TweenKind.Rotate:
                from = args.IsLocal ? t.LocalEulerAngles : t.EulerAngles;
                // Rewrites the target as start plus shortest turn, which may leave 0..360: from
                // 350 to 10 becomes 350 to 370, so the blend passes through 360 and not back
                // through 180.
                if (!RotateBy)
                    to = new Vector3(from.X + DeltaAngle(from.X, to.X), from.Y + DeltaAngle(from.Y, to.Y), from.Z + DeltaAngle(from.Z, to.Z));
                else to = from + to;
                break;
            case TweenKind.Shake:
                // A shake that starts while another shakes the object rests where that one rests, not where it
                // happens to have thrown the object, so that overlapping shakes end on the true rest position.
                from = engine.ShakeRest(this) ?? (args.IsLocal ? t.LocalPosition : t.Position);
                break;
            case TweenKind.Color:
                colorTargets = new List<(EngineObject, Color)>();
                CollectColorTargets(Target, colorTargets, args.IncludeChildren);
                break;
        }
        duration = args.Time;
        // Needs the start values, target and spline set above. A distance of 6 at speed 3 lasts 2
        // s; a speed of 0 or less is ignored and the time stands.
        if (args.Speed is > 0 and var speed) duration = Distance() / speed;
        // A duration that is NaN, infinite or negative becomes 0, so the tween jumps to its end in
        // this same step.
        if (!float.IsFinite(duration) || duration < 0) duration = 0;
        // Sent last, so the receiver already sees the final Duration.
        if (args.OnStart is { Length: > 0 } start) (args.OnStartTarget ?? Target).SendMessage(start, args.OnStartParams);
    }

    private float Distance()
    {
        switch (Kind)
        {
            case TweenKind.Move when spline is not null:
                // Approximates the curve's length by 20 straight chords per segment.
                var length = 0f;
                var prev = SplinePoint(0);
                const int steps = 20;
                var segments = spline.Length - 3;
                for (var i = 1; i <= steps * segments; i++)
                {
                    var p = SplinePoint((float)i / (steps * segments));
                    length += Vector3.Distance(prev, p);
                    prev = p;
                }
                return length;
            case TweenKind.Move or TweenKind.Scale or TweenKind.Rotate:
                // Axes that do not move are zeroed on both sides: going from (5, 2, 0) to y = 6
                // alone measures 4. For rotations this is the length of the difference in degrees.
                return Vector3.Distance(Masked(from), Masked(to));
            case TweenKind.Value:
                return MathF.Abs(toValue - fromValue);
            default:
                return args.Time;
        }
    }

    private Vector3 Masked(Vector3 v) => new(axes[0] ? v.X : 0, axes[1] ? v.Y : 0, axes[2] ? v.Z : 0);

    /// <summary>
    /// Takes linear progress and eases it here. Lerp does not clamp, so curves that overshoot carry
    /// the object past its target and back.
    /// </summary>
    private void Apply(float p)
    {
        var e = Easing.Evaluate(args.Ease, p);
        var t = Target.Transform;
        switch (Kind)
        {
            case TweenKind.Move:
            {
                var v = spline is not null ? SplinePoint(e) : Vector3.Lerp(from, to, e);
                // Read afresh each step, so other code can go on moving the object along the axes
                // this tween leaves alone.
                var current = args.IsLocal ? t.LocalPosition : t.Position;
                v = new Vector3(axes[0] ? v.X : current.X, axes[1] ? v.Y : current.Y, axes[2] ? v.Z : current.Z);
                if (args.IsLocal) t.LocalPosition = v; else t.Position = v;
                break;
            }
            case TweenKind.Scale:
                t.LocalScale = Vector3.Lerp(from, to, e);
                break;
            case TweenKind.Rotate:
                if (args.IsLocal) t.LocalEulerAngles = Vector3.Lerp(from, to, e);
                else t.EulerAngles = Vector3.Lerp(from, to, e);
                break;
            case TweenKind.Shake:
            {
                // The shake dies down over its time and rests at the start position at the end.
                var k = 1 - p;
                var r = Target.World.Random;
                // Drawn anew each step around the fixed rest position, so offsets do not add up.
                // It fades with linear progress, not the ease: an amount of 2 at p = 0.75 gives at
                // most 0.5.
                var offset = new Vector3(r.Range(-to.X, to.X), r.Range(-to.Y, to.Y), r.Range(-to.Z, to.Z)) * k;
                if (args.IsLocal) t.LocalPosition = from + offset; else t.Position = from + offset;
                break;
            }
            case TweenKind.Color:
                ApplyColor(e);
                break;
            case TweenKind.Value:
            {
                var v = fromValue + (toValue - fromValue) * e;
                args.OnUpdateAction?.Invoke(v);
                if (args.OnUpdate is { Length: > 0 } name) (receivers ??= new()).Send(args.OnUpdateTarget ?? Target, name, v);
                // Leaves early because the callback has already received the value and must not be
                // called again with the progress.
                return;
            }
        }
        if (args.OnUpdateAction is { } act) act(p);
    }

    /// <summary>Where a running shake in the same space puts its object back at its end.</summary>
    internal Vector3? RestOf(Tweener starting) =>
        Kind == TweenKind.Shake && IsRunning && Target == starting.Target && args.IsLocal == starting.args.IsLocal ? from : null;

    private void RestoreShake()
    {
        var t = Target.Transform;
        if (args.IsLocal) t.LocalPosition = from; else t.Position = from;
    }

    private void Complete()
    {
        // An exception here is logged, so the completion message below is still sent.
        try { args.OnCompleteAction?.Invoke(); }
        catch (Exception e) { Target.World.Console.Exception(e, "tween completion"); }
        if (args.OnComplete is { Length: > 0 } name)
        {
            var target = args.OnCompleteTarget ?? Target;
            // The action above may have destroyed the target.
            if (target.IsAlive()) target.SendMessage(name, args.OnCompleteParams);
        }
    }

    // ---- colours ----

    private static void CollectColorTargets(GameObject go, List<(EngineObject, Color)> list, bool children)
    {
        foreach (var c in go.components)
        {
            if (c.destroyed) continue;
            if (c is Graphic g) list.Add((g, g.Color));
            else if (c is SpriteRenderer s) list.Add((s, s.Color));
        }
        if (!children) return;
        // Descendants are gathered once at the start; graphics added later are not tinted.
        foreach (var child in go.Transform.children) CollectColorTargets(child.GameObject, list, true);
    }

    private void ApplyColor(float e)
    {
        if (colorTargets is null) return;
        foreach (var (target, start) in colorTargets)
        {
            if (!target.IsAlive()) continue;
            // A fade keeps each target's own red, green and blue and changes its alpha alone.
            var end = alphaOnly ? start with { A = toAlpha } : toColor;
            var c = new Color(start.R + (end.R - start.R) * e, start.G + (end.G - start.G) * e, start.B + (end.B - start.B) * e, start.A + (end.A - start.A) * e);
            if (target is Graphic g) g.Color = c;
            else if (target is SpriteRenderer s) s.Color = c;
        }
    }

    // ---- paths (Catmull-Rom through the points, ends extended) ----

    private void BuildSpline()
    {
        var pts = new List<Vector3>(path!.Length + 3);
        // Adds the current position as first point unless the object is already there, which would
        // create a segment of no length. Without MoveToPath the object jumps to the first path
        // point.
        if (args.MoveToPath && (path.Length == 0 || Vector3.Distance(from, path[0]) > 1e-4f)) pts.Add(from);
        pts.AddRange(path);
        // A lone point is doubled, since the end extensions below need two points.
        if (pts.Count == 1) pts.Add(pts[0]);
        spline = new Vector3[pts.Count + 2];
        for (var i = 0; i < pts.Count; i++) spline[i + 1] = pts[i];
        // Mirrors the neighbour across the end point: points at 0 and 2 get an extra one at -2.
        // The curve needs a point on both sides of each segment.
        spline[0] = pts[0] + (pts[0] - pts[1]);
        spline[^1] = pts[^1] + (pts[^1] - pts[^2]);
        to = pts[^1];
    }

    /// <summary>
    /// Gives each segment an equal share of t, whatever its length. With 6 control points there are
    /// 3 segments, and t = 0.5 falls at u = 0.5 in the middle one, between the third and fourth
    /// points.
    /// </summary>
    private Vector3 SplinePoint(float t)
    {
        var pts = spline!;
        var sections = pts.Length - 3;
        // At t = 1 the floor would name a segment past the end; the last one is used with u = 1,
        // which lands exactly on its end point. Overshoot beyond 0..1 extends the first or last
        // segment.
        var current = Math.Min((int)MathF.Floor(t * sections), sections - 1);
        if (current < 0) current = 0;
        var u = t * sections - current;
        var a = pts[current];
        var b = pts[current + 1];
        var c = pts[current + 2];
        var d = pts[current + 3];
        return 0.5f * ((-a + 3f * b - 3f * c + d) * (u * u * u) + (2f * a - 5f * b + 4f * c - d) * (u * u) + (-a + c) * u + 2f * b);
    }

    private static float DeltaAngle(float a, float b)
    {
        // The remainder keeps the sign of the difference, hence a correction in both directions:
        // 10 to 350 gives 340, then -20.
        var d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
