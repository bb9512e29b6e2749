/*
 * Pins down the order in which the engine calls behaviour hooks, from Awake to OnDestroy and
 * application quit, and how frames, time and activation drive them. Many tests build a TestWorld,
 * attach Recorder components whose hooks land in t.Log as "object.Hook", advance frames with Step
 * and compare the log. They clear the log between stages so that an assertion covers one change
 * only. Starter runs a delegate inside Start, which lets a test act in mid-frame.
 * ExecutionOrderTests adds the ordering by type within a phase.
 */
namespace Engine.Tests;

public class LifecycleTests
{

    /// <summary>
    /// The clone takes over the inactive state, so neither copying nor stepping wakes it. Showing
    /// it runs Awake and OnEnable as a pair per object, parent before child. Start is left to the
    /// next frame, where both Starts come before either Update.
    /// </summary>
    [Fact]
    public void EveryAwakeOfACloneRunsBeforeAnyStart_AndStartComesTheNextFrameBeforeUpdate()
    {
        var t = new TestWorld();
        var log = t.Log;
        var original = t.Make("root");
        original.SetActive(false);
        original.AddComponent<Recorder>();
        t.Make("child", original.Transform).AddComponent<Recorder>();
        var copy = original.Clone();
        Assert.Empty(log);
        t.Step();
        Assert.Empty(log);

        copy.SetActive(true);
        Assert.Equal(["root(Clone).Awake", "root(Clone).OnEnable", "child.Awake", "child.OnEnable"], log);
        log.Clear();

        t.Step();
        Assert.Equal(["root(Clone).Start", "child.Start", "root(Clone).Update", "child.Update", "root(Clone).LateUpdate", "child.LateUpdate"],
            log.Where(l => !l.EndsWith("FixedUpdate")));
    }

    /// <summary>
    /// An object made inside another's Start gets Awake and OnEnable on the spot, but its Start and
    /// Update wait for the following frame. Starter writes nothing to the log, so the entries are
    /// all from "late".
    /// </summary>
    [Fact]
    public void ABehaviourEnabledDuringStartWaitsForTheNextFrame()
    {
        var t = new TestWorld();
        var log = t.Log;
        var late = (Recorder?)null;
        var first = t.Make("first").AddComponent<Starter>();
        first.OnStart = () => { late = t.Make("late").AddComponent<Recorder>(); };
        t.Step();
        Assert.Equal(["late.Awake", "late.OnEnable"], log);
        log.Clear();
        t.Step();
        Assert.Equal("late.Start", log[0]);
        Assert.NotNull(late);
    }

    private sealed class Starter : Behaviour
    {
        public Action? OnStart;
        protected override void Start() => OnStart?.Invoke();
    }

    /// <summary>
    /// Being hidden by a parent leaves ActiveSelf true and turns only ActiveInHierarchy false.
    /// Awake waits for the first showing, and a later showing brings OnEnable without a second
    /// Awake.
    /// </summary>
    [Fact]
    public void ActivationChangesCallOnEnableAndOnDisable_AndAnInactiveObjectWakesOnlyWhenShown()
    {
        var t = new TestWorld();
        var log = t.Log;
        var parent = t.Make("parent");
        parent.SetActive(false);
        var child = t.Make("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], log);
        log.Clear();
        // Switching the component off and on gives one OnDisable and one OnEnable, and hiding the
        // parent then gives the last OnDisable. No frame has run yet, so Start is still owed and
        // comes after the parent is shown again.
        r.Enabled = false;
        r.Enabled = true;
        parent.SetActive(false);
        Assert.Equal(["child.OnDisable", "child.OnEnable", "child.OnDisable"], log);

        log.Clear();
        t.Step();
        Assert.Empty(log);  // hidden: no Start, no Update
        parent.SetActive(true);
        t.Step();
        Assert.Equal(["child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], log.Where(l => !l.EndsWith("FixedUpdate")));
    }

    /// <summary>
    /// At 0.1 s a frame, the killer's Start runs in frame 2, at 0.2 s. Object a goes when that
    /// frame ends, and b is due at 0.45 s, so it outlives frames 3 and 4 and is gone after frame 5.
    /// </summary>
    [Fact]
    public void DestroyHappensAtTheEndOfTheFrame_AndADelayedDestroyAfterItsGameTime()
    {
        var t = new TestWorld(0.1);
        var log = t.Log;
        var a = t.Make("a");
        a.AddComponent<Recorder>();
        var b = t.Make("b");
        b.AddComponent<Recorder>();
        t.Step();

        var killer = t.Make("killer").AddComponent<Starter>();
        killer.OnStart = () =>
        {
            t.World.Destroy(a);
            t.World.Destroy(b, 0.25f);
            Assert.True(a.IsAlive());  // still there until the frame ends
        };
        log.Clear();
        t.Step();
        Assert.False(a.IsAlive());
        Assert.Null(GameObject.Find(t.World, "a"));
        // Start comes before Update, so a still gets its Update in the very frame that marked it
        // for destruction.
        Assert.Contains("a.Update", log);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], log.Where(l => l is "a.OnDisable" or "a.OnDestroy"));

        t.Step();
        Assert.True(b.IsAlive());
        t.Step(2);
        Assert.False(b.IsAlive());
        // The delayed destruction also falls at the end of its frame, after the other hooks, so
        // its entry is the last one.
        Assert.Equal("b.OnDestroy", log[^1]);
    }

    [Fact]
    public void ADestroyedComponentIsMissing_AndCallsOnADestroyedObjectDoNothing()
    {
        var t = new TestWorld();
        var log = t.Log;
        var go = t.Make("x");
        var r = go.AddComponent<Recorder>();
        t.World.DestroyImmediate(r);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.False(r.IsAlive());

        // After this the object's SetActive, SendMessage and a second Destroy are quiet no-ops,
        // whereas AddComponent throws because it would have to return a live component.
        t.World.DestroyImmediate(go);
        go.SetActive(false);
        go.SendMessage("Anything");
        t.World.Destroy(go);
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Recorder>());
        Assert.Empty(t.World.Scene.Roots);
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check of their own first.
        EngineObject? none = null;
        Assert.False(none.IsAlive());
    }

    /// <summary>
    /// Teardown goes from the leaves up, and each object finishes its OnDisable and OnDestroy
    /// before its parent begins. A parent's hooks therefore run after those of its children.
    /// </summary>
    [Fact]
    public void DestroyingAParentTearsDownChildrenFirst()
    {
        var t = new TestWorld();
        var log = t.Log;
        var parent = t.Make("parent");
        parent.AddComponent<Recorder>();
        t.Make("child", parent.Transform).AddComponent<Recorder>();
        log.Clear();
        t.World.DestroyImmediate(parent);
        Assert.Equal(["child.OnDisable", "child.OnDestroy", "parent.OnDisable", "parent.OnDestroy"], log);
    }

    [Fact]
    public void FixedUpdatesFollowTheAccumulator()
    {
        // A frame of 0.05 s holds two and a half fixed steps, so the leftover 0.01 s must carry
        // into the next frame. Dropping it would give 2 steps a frame and 8 in all instead of 10.
        var t = new TestWorld(0.05);
        var log = t.Log;
        t.Make("f").AddComponent<Recorder>();
        t.World.Time.FixedDeltaTime = 0.02f;
        t.Step(4);  // 0.2 s of game time: 10 steps of 0.02 s
        Assert.Equal(10, log.Count(l => l == "f.FixedUpdate"));
        Assert.Equal(4, log.Count(l => l == "f.Update"));
    }

    /// <summary>
    /// One frame at normal scale and three at zero leave game time at 0.1 s, while unscaled time
    /// reaches 0.4 s and the frame count goes on to 4.
    /// </summary>
    [Fact]
    public void TimeScaleZeroHoldsGameTimeButNotUnscaledTime()
    {
        var t = new TestWorld(0.1);
        t.Step();
        t.World.Time.TimeScale = 0;
        t.Step(3);
        Assert.Equal(0.1f, t.World.Time.Time, 4);
        Assert.Equal(0.4f, t.World.Time.UnscaledTime, 4);
        Assert.Equal(4, t.World.Time.FrameCount);
    }

    /// <summary>
    /// The quit hook reaches a behaviour on a hidden object too. The second Quit call repeats
    /// neither the hook nor the event.
    /// </summary>
    [Fact]
    public void QuitTellsEveryBehaviourOnce_AndRaisesQuitting()
    {
        var t = new TestWorld();
        var log = t.Log;
        var hidden = t.Make("hidden");
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        log.Clear();
        var quitting = 0;
        t.World.Quitting += () => quitting++;
        t.World.Quit();
        t.World.Quit();
        Assert.Equal(["hidden.OnApplicationQuit"], log);
        Assert.Equal(1, quitting);
        Assert.True(t.World.QuitRequested);
    }

    /// <summary>
    /// The exception thrown in one Start is caught and written to the world's console, so the other
    /// object still gets its Update in the same frame.
    /// </summary>
    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        var t = new TestWorld();
        var bad = t.Make("bad").AddComponent<Starter>();
        bad.OnStart = () => throw new InvalidOperationException("boom");
        var log = t.Log;
        t.Make("good").AddComponent<Recorder>();
        t.Step();
        Assert.Contains("good.Update", log);
        Assert.True(t.World.Console.Contains("boom"));
    }

    [Fact]
    public void HostLoopRunsTheFrameLimitOnTheManualClock()
    {
        var clock = new ManualClock(0.5);
        var world = new World(clock);
        var frames = new HostLoop(world) { FrameLimit = 7 }.Run();
        Assert.Equal(7, frames);
        // Seven frames of 0.5 s each put the manual clock at 3.5 s.
        Assert.Equal(3.5, clock.Now, 6);
        Assert.Equal(7, world.Time.FrameCount);
    }

    /// <summary>A new object is made active or not, under an active parent, an inactive one or none.</summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void ANewObjectWakesItsBehavioursOnlyWhenItAndItsParentAreActive(bool? parentActive, bool active, bool shown)
    {
        var t = new TestWorld();
        // Null stands for no parent at all, which makes the new object a scene root. That is a
        // different case from an inactive parent.
        var parent = parentActive is null ? null : t.Make("parent");
        parent?.SetActive(parentActive!.Value);
        var go = new GameObject(t.World, "made", parent: parent?.Transform, active: active);
        go.AddComponent<Recorder>();
        Assert.Equal((active, shown), (go.ActiveSelf, go.ActiveInHierarchy));
        Assert.Equal(shown ? ["made.Awake", "made.OnEnable"] : Array.Empty<string>(), t.Log);
        Assert.Equal(parent is null, t.World.Scene.Roots.Contains(go.Transform));
        Assert.Same(parent?.Transform, go.Transform.Parent);

        // Whatever the starting state, both levels are now active, so exactly one Awake and
        // OnEnable pair must be in the log. The rows that were shown from the start prove that
        // showing again does not repeat it.
        go.SetActive(true);
        parent?.SetActive(true);
        Assert.Equal(["made.Awake", "made.OnEnable"], t.Log);
    }

    /// <summary>
    /// Mirrors its own activation onto another object from inside the hook, which starts a second
    /// activation change while the first is still walking its subtree. The base call comes first so
    /// that its own log entry precedes those of the other object.
    /// </summary>
    private sealed class Switcher : Recorder
    {
        public GameObject? Other;
        protected override void OnEnable()
        {
            base.OnEnable();
            Other?.SetActive(true);
        }
        protected override void OnDisable()
        {
            base.OnDisable();
            Other?.SetActive(false);
        }
    }

    [Fact]
    public void AHookThatSwitchesAnotherSubtreeLetsTheRunningChangeFinish()
    {
        var t = new TestWorld();
        var other = t.Make("other");
        other.SetActive(false);
        other.AddComponent<Recorder>();
        t.Make("other child", other.Transform).AddComponent<Recorder>();
        var root = t.Make("root");
        root.SetActive(false);
        // Root is already inactive here, so OnEnable cannot run before Other is assigned.
        root.AddComponent<Switcher>().Other = other;
        t.Make("child", root.Transform).AddComponent<Recorder>();

        // The nested change runs to its end inside root's hook, and then the outer walk goes on to
        // "child". The walk must therefore keep its place when another one starts within it.
        root.SetActive(true);
        Assert.Equal(["root.Awake", "root.OnEnable", "other.Awake", "other.OnEnable", "other child.Awake", "other child.OnEnable", "child.Awake", "child.OnEnable"], t.Log);
        t.Log.Clear();
        root.SetActive(false);
        Assert.Equal(["root.OnDisable", "other.OnDisable", "other child.OnDisable", "child.OnDisable"], t.Log);
    }

    private sealed class ChildCounter : Behaviour
    {
        /// <summary>
        /// Starts at -1, a value no count can give, so an Awake that never ran cannot pass for a
        /// result.
        /// </summary>
        public int ActiveChildrenAtAwake = -1;
        protected override void Awake() => ActiveChildrenAtAwake = GetComponentsInChildren<ChildCounter>().Length;
    }

    [Fact]
    public void ComponentsWakingOnActivationAlreadySeeTheirActivatedChildren()
    {
        var world = new World(new ManualClock());
        var root = new GameObject(world, "root");
        root.SetActive(false);
        var parent = root.AddComponent<ChildCounter>();
        var child = new GameObject(world, "child", parent: root.Transform).AddComponent<ChildCounter>();
        root.SetActive(true);
        // The search includes the object itself and skips inactive ones. A count of 2 therefore
        // shows that the child was already marked active when the parent's Awake ran, before any
        // hook of the child.
        Assert.Equal(2, parent.ActiveChildrenAtAwake);
        Assert.Equal(1, child.ActiveChildrenAtAwake);
    }
}

public class ExecutionOrderTests
{
    private sealed class Early : Recorder;
    private sealed class Late : Recorder;
    private class Middle : Recorder;
    /// <summary>
    /// Has no order of its own and takes 5 from Middle, its base type.
    /// </summary>
    private sealed class MiddleChild : Middle;

    /// <summary>
    /// The static constructor runs before the first test instance is made, so the orders are set
    /// before any of these behaviours joins a world.
    /// </summary>
    static ExecutionOrderTests()
    {
        ExecutionOrder.Set<Early>(-10);
        ExecutionOrder.Set<Middle>(5);
        ExecutionOrder.Set<Late>(20);
    }

    [Fact]
    public void EachPhaseRunsByTypeOrderAndThenByJoinOrderWhateverOrderTheObjectsWereMadeIn()
    {
        var t = new TestWorld();
        t.Make("late").AddComponent<Late>();
        t.Make("plain1").AddComponent<Recorder>();
        t.Make("child").AddComponent<MiddleChild>();
        t.Make("middle").AddComponent<Middle>();
        t.Make("early").AddComponent<Early>();
        t.Make("plain2").AddComponent<Recorder>();
        // The first frame uses up the Start calls, so the cleared log then holds only the phases
        // that repeat.
        t.Step();
        t.Log.Clear();
        t.Step();
        // Types without an order fall between -10 and 5. "child" precedes "middle" because both
        // have order 5 and it joined first. Without the inherited order it would land between
        // plain1 and plain2.
        string[] order = ["early", "plain1", "plain2", "child", "middle", "late"];
        Assert.Equal(order.Select(n => n + ".Update").Concat(order.Select(n => n + ".LateUpdate")),
            t.Log.Where(l => !l.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void ABehaviourThatLeavesAndRejoinsKeepsItsOrder()
    {
        var t = new TestWorld();
        var late = t.Make("late").AddComponent<Late>();
        var early = t.Make("early").AddComponent<Early>();
        t.Step();
        late.Enabled = false;
        early.Enabled = false;
        early.Enabled = true;
        late.Enabled = true;
        t.Log.Clear();
        t.Step();
        // The leading dot keeps FixedUpdate and LateUpdate out of the match.
        Assert.Equal(["early.Update", "late.Update"], t.Log.Where(l => l.EndsWith(".Update")));
    }
}
