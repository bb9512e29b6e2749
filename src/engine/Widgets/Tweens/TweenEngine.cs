using System.Numerics;

namespace Engine;

/// <summary>
/// The tweens of one world, advanced once per frame in game time by a runner behaviour on the object
/// "TweenRunner" (made when the first tween is, and again should it be destroyed). Updating allocates nothing.
/// </summary>
public sealed class TweenEngine
{
    public const string RunnerName = "TweenRunner";

    private readonly World world;
    private readonly List<Tweener> tweens = new();
    private TweenRunner? runner;
    private bool stepping;

    private TweenEngine(World world) => this.world = world;

    public static TweenEngine Of(World world)
    {
        var e = world.Services.Get<TweenEngine>();
        if (e is null) world.Services.Set(e = new TweenEngine(world));
        return e;
    }

    /// <summary>Tweens not yet over (waiting, delayed or running).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in tweens) if (!t.IsDone) n++;
            return n;
        }
    }

    /// <summary>Tweens made in this world so far, the ones over, replaced or stopped included.</summary>
    public long Made { get; private set; }

    internal Tweener Add(Tweener t)
    {
        if (!runner.IsAlive())
        {
            var go = new GameObject(world, RunnerName);
            runner = go.AddComponent<TweenRunner>();
            runner.Engine = this;
        }
        tweens.Add(t);
        Made++;
        return t;
    }

    /// <summary>Every tween of <paramref name="go"/> (and of its descendants when asked) ends without completion.</summary>
    public void Stop(GameObject go, bool includeChildren = false)
    {
        foreach (var t in tweens)
        {
            if (t.IsDone || !t.Target.IsAlive()) continue;
            if (t.Target == go || (includeChildren && t.Target.Transform.IsChildOf(go.Transform))) t.Kill();
        }
    }

    public int CountOf(GameObject go)
    {
        var n = 0;
        foreach (var t in tweens)
            if (!t.IsDone && t.Target == go) n++;
        return n;
    }

    /// <summary>A move, scale or rotate tween that starts ends the running one of its kind on its object.</summary>
    internal void ReplaceRunning(Tweener starting)
    {
        foreach (var t in tweens)
            if (t != starting && t.IsRunning && t.Kind == starting.Kind && t.Target == starting.Target) t.Kill();
    }

    /// <summary>The rest position of a shake already running on the object of <paramref name="starting"/>, if any.</summary>
    internal Vector3? ShakeRest(Tweener starting)
    {
        foreach (var t in tweens)
            if (t != starting && t.RestOf(starting) is { } rest) return rest;
        return null;
    }

    internal void Step()
    {
        if (stepping) return;
        stepping = true;
        try
        {
            var dt = world.Time.DeltaTime;
            var frame = world.Time.FrameCount;
            // Tweens made during this pass (by completions) wait for the next frame, like every new tween.
            var n = tweens.Count;
            for (var i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (t.IsDone || t.CreatedFrame >= frame) continue;
                try { t.Step(dt, this); }
                catch (Exception e)
                {
                    t.Kill();
                    world.Console.Exception(e, $"tween {t.Kind} on {t.Target.Name}");
                }
            }
            tweens.RemoveAll(static t => t.IsDone);
        }
        finally { stepping = false; }
    }

    /// <summary>Advances the world's tweens; lives on the runner object.</summary>
    internal sealed class TweenRunner : Behaviour
    {
        internal TweenEngine? Engine;

        protected override void Update() => Engine?.Step();
    }
}
