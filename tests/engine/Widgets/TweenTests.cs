/*
 * Checks the tween system: moves, scales, rotations, fades, shakes, paths and value tweens, with
 * their delays, loops and completion calls. A test builds a bare world, starts tweens through the
 * static Tween methods and runs frames of 0.1 s with Step, so ten frames make one second. It then
 * compares transforms or colours with hand-computed values, or reads what a Probe logged. Step
 * counts are part of the expected numbers, so changing the clock step in NewWorld would invalidate
 * most of them.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Tweens find these methods by the names given as strings in OnComplete and OnUpdate, so
    /// renaming one breaks tests without a compile error. The signatures differ on purpose of use:
    /// OnDone takes the completion parameter, Finished takes none and OnValue takes the current
    /// value.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Done = new();
        public readonly List<float> Values = new();
        public void OnDone(string param) => Done.Add(param);
        public void Finished() => Done.Add("finished");
        public void OnValue(float v) => Values.Add(v);
    }

    /// <summary>Starts a tween from inside its Update on a chosen frame, to see when it first acts.</summary>
    private sealed class Starter : Behaviour
    {
        public int AtFrame;
        public Action? Job;
        protected override void Update()
        {
            // The frame count matches once, so the job runs a single time, in the middle of a
            // frame's updates.
            if (World.Time.FrameCount == AtFrame) Job?.Invoke();
        }
    }

    private static World NewWorld()
    {
        var world = new World(new ManualClock(0.1));
        world.Console.EchoToStandardError = false;
        return world;
    }

    private static void Step(World w, int frames = 1) => w.RunFrames(frames);

    /// <summary>
    /// Linear easing keeps expected values proportional to elapsed time; without it the default
    /// ease-out exponential curve would apply.
    /// </summary>
    private static TweenArgs Linear(float time) => new() { Time = time, Ease = EaseType.Linear };

    [Fact]
    public void ANewMoveReplacesTheRunningOneOnlyWhenItStartsAfterItsDelay()
    {
        var w = NewWorld();
        var go = new GameObject(w, "Mover");
        var probe = go.AddComponent<Probe>();
        var first = Linear(1f);
        first.OnComplete = "OnDone";
        first.OnCompleteParams = "first";
        Tween.MoveTo(go, new Vector3(100, 0, 0), first);
        Step(w, 4);                         // 0.4 s of the first move
        var second = Linear(1f);
        second.Delay = 0.3f;
        // The null coordinates are left out of the tween, so once it runs, x is no longer driven
        // by anything.
        Tween.MoveTo(go, null, 100f, null, second);  // the height alone

        Step(w, 2);                         // still in the second's delay: the first goes on
        // Six frames are 0.6 s of a one-second move over 100 units, so x = 60.
        Assert.Equal(60, go.Transform.Position.X, 3);
        Step(w, 2);                         // the second has started and replaced the first
        var x = go.Transform.Position.X;
        Step(w, 20);

        // The 0.3 s delay, counted from 0.4 s, ends at 0.7 s, where the first move had reached 70.
        // Replacement freezes x there.
        Assert.Equal(70, x, 3);
        Assert.Equal(x, go.Transform.Position.X, 3);
        Assert.Equal(100, go.Transform.Position.Y, 3);
        Assert.Empty(probe.Done);              // a replaced tween does not complete
        Assert.Equal(2, TweenEngine.Of(w).Made); // the replaced one still counts as made
    }

    [Fact]
    public void AValueTweenDoesNotReplaceAnotherAndScaleDoesNotReplaceMove()
    {
        var w = NewWorld();
        var go = new GameObject(w, "Both");
        var probe = go.AddComponent<Probe>();
        var a = Linear(0.5f);
        a.OnUpdate = "OnValue";
        // Both value tweens share one argument object and one callback; the ranges 0 to 1 and 10
        // to 11 tell their calls apart in the log.
        Tween.ValueTo(go, 0, 1, a);
        Tween.ValueTo(go, 10, 11, a);
        Tween.MoveTo(go, new Vector3(10, 0, 0), Linear(0.5f));
        Tween.ScaleTo(go, new Vector3(2, 2, 2), Linear(0.5f));
        Step(w, 6);

        // Exact matches, because a tween ends on its target value and not on an interpolated one
        // near it.
        Assert.Contains(1f, probe.Values);
        Assert.Contains(11f, probe.Values);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
    }

    [Fact]
    public void AZeroLengthMoveCompletesOnALaterFrameNeverInsideTheCall()
    {
        var w = NewWorld();
        var go = new GameObject(w, "Still");
        var probe = go.AddComponent<Probe>();
        var starter = go.AddComponent<Starter>();
        var completedOnFrame = -1;
        starter.AtFrame = 3;
        starter.Job = () =>
        {
            var args = new TweenArgs { Time = 0, OnCompleteAction = () => completedOnFrame = w.Time.FrameCount, OnComplete = "Finished" };
            Tween.MoveTo(go, go.Transform.Position, args);
            // Runs inside the job, straight after MoveTo returns, and so shows that even a
            // zero-length tween does not complete within the call.
            Assert.Empty(probe.Done);
        };
        Step(w, 3);
        // Still the initial -1: the job ran on frame 3, and completion has to wait for frame 4.
        Assert.Equal(-1, completedOnFrame);
        Step(w);

        Assert.Equal(4, completedOnFrame);
        Assert.Equal(["finished"], probe.Done);
    }

    [Fact]
    public void CompletionCallsTheNamedMethodOnItsTargetWithTheParameter()
    {
        var w = NewWorld();
        var mover = new GameObject(w, "Mover");
        var listener = new GameObject(w, "Listener").AddComponent<Probe>();
        var own = mover.AddComponent<Probe>();
        // OnCompleteTarget sends the call to another object. The move below sets none, so its call
        // goes to the object being moved. One scales and the other moves, so neither replaces the
        // other.
        Tween.ScaleTo(mover, Vector3.One * 3, new TweenArgs { Time = 0.2f, OnComplete = "OnDone", OnCompleteParams = "end", OnCompleteTarget = listener.GameObject });
        Tween.MoveTo(mover, Vector3.One, new TweenArgs { Time = 0.2f, OnComplete = "Finished" });
        Step(w, 4);

        Assert.Equal(["end"], listener.Done);
        Assert.Equal(["finished"], own.Done);
    }

    [Fact]
    public void StoppingEndsTweensWithoutCompletionWithOrWithoutChildren()
    {
        var w = NewWorld();
        var parent = new GameObject(w, "Parent");
        var child = new GameObject(w, "Child", parent: parent.Transform);
        var pp = parent.AddComponent<Probe>();
        var cp = child.AddComponent<Probe>();
        var args = new TweenArgs { Time = 1, OnComplete = "Finished" };
        Tween.MoveTo(parent, new Vector3(10, 0, 0), args);
        Tween.MoveTo(child, new Vector3(0, 10, 0), args);
        Step(w, 3);

        Tween.Stop(parent);
        Assert.Equal(0, Tween.Count(parent));
        // A plain Stop ends the parent's own tweens and leaves the child's running.
        Assert.Equal(1, Tween.Count(child));
        Tween.Stop(parent, includeChildren: true);
        // The local position is compared because it reflects the child's own tween, whatever the
        // parent does.
        var held = child.Transform.LocalPosition;
        // Twenty frames outlast the one-second duration, so a tween that survived would have moved
        // the child and logged a completion.
        Step(w, 20);

        Assert.Empty(pp.Done);
        Assert.Empty(cp.Done);
        Assert.Equal(held, child.Transform.LocalPosition);
    }

    /// <summary>
    /// Values at the midpoint follow from the curves: ease-out exponential gives 1 - 2^-5 =
    /// 0.96875, ease-in quadratic 0.5² = 0.25, and ease-out circular √(1 - 0.25) ≈ 0.8660254.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.5f)]
    [InlineData(EaseType.EaseOutExpo, 0.96875f)]
    [InlineData(EaseType.EaseInQuad, 0.25f)]
    [InlineData(EaseType.EaseInOutCubic, 0.5f)]
    [InlineData(EaseType.EaseOutBounce, 0.765625f)]
    [InlineData(EaseType.EaseOutCirc, 0.8660254f)]
    public void EasingsHaveTheirStandardShape(EaseType ease, float atHalf)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void TheDefaultsAreOneSecondAndEaseOutExponential()
    {
        var w = NewWorld();
        var go = new GameObject(w, "Default");
        var probe = go.AddComponent<Probe>();
        Tween.ValueTo(go, 0, 1, new TweenArgs { OnUpdate = "OnValue" });
        Step(w, 5);
        // Half of the default second has passed, and 0.96875 is the ease-out exponential value at
        // 0.5, so this one number confirms both defaults.
        Assert.Equal(0.96875f, probe.Values[^1], 4);
        Step(w, 5);
        Assert.Equal(1f, probe.Values[^1]);
        Step(w, 3);
        // One call for each of the ten frames the tween lasted, and none in the three frames after
        // it ended.
        Assert.Equal(10, probe.Values.Count);
    }

    [Fact]
    public void AMoveBySpeedTakesDistanceOverSpeedAndWaitsWhileItsObjectIsHidden()
    {
        var w = NewWorld();
        var go = new GameObject(w, "Walker");
        go.Transform.LocalPosition = new Vector3(0, 0, 0);
        // 100 units at a speed of 50 take 2 s, so ten frames cover half the way.
        Tween.MoveTo(go, new Vector3(0, 100, 0), new TweenArgs { Speed = 50, Ease = EaseType.Linear, IsLocal = true });
        Step(w, 10);
        Assert.Equal(50, go.Transform.LocalPosition.Y, 3);
        go.SetActive(false);
        Step(w, 10);
        go.SetActive(true);
        // The ten hidden frames do not count towards the tween: it resumes at 50 and needs its
        // full remaining second.
        Assert.Equal(50, go.Transform.LocalPosition.Y, 3);
        Step(w, 10);
        Assert.Equal(100, go.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void PingPongLoopsComeBackAndCountTheirCycles()
    {
        var w = NewWorld();
        var go = new GameObject(w, "Loop");
        var probe = go.AddComponent<Probe>();
        // Each leg counts as one loop, so two loops are one trip out and one back, 0.5 s apiece.
        Tween.MoveTo(go, new Vector3(10, 0, 0), new TweenArgs { Time = 0.5f, Ease = EaseType.Linear, LoopType = LoopType.PingPong, Loops = 2, OnComplete = "Finished" });
        Step(w, 5);
        Assert.Equal(10, go.Transform.Position.X, 3);
        Step(w, 5);
        Assert.Equal(0, go.Transform.Position.X, 3);
        // Completion is reported once, after the last leg, and not at the turn.
        Assert.Equal(["finished"], probe.Done);
    }

    [Fact]
    public void ALoopingRotationRestartsEveryCycleFromItsStart()
    {
        var w = NewWorld();
        var spinner = new GameObject(w, "Spinner");
        Tween.RotateTo(spinner, new Vector3(0, 0, -180), new TweenArgs { Time = 1, Ease = EaseType.Linear, LoopType = LoopType.Loop });
        Step(w, 5);                        // 0.5 s into the first cycle
        // Halfway to -180 is -90, which the Euler angle reads back as 270.
        Assert.Equal(270, spinner.Transform.EulerAngles.Z, 2);
        Step(w, 10);                       // 0.5 s into the second cycle
        // The same angle again shows the restart: a rotation that carried on from -180 would be at
        // -270 and read 90.
        Assert.Equal(270, spinner.Transform.EulerAngles.Z, 2);
        Assert.Equal(1, Tween.Count(spinner));
    }

    [Fact]
    public void ArgumentTablesReadTheLibrarysKeys()
    {
        var w = NewWorld();
        var go = new GameObject(w, "Hashed");
        var probe = go.AddComponent<Probe>();
        // Keys and values alternate. The mixed case of "EaseType" shows that keys are matched
        // without regard to case, and numbers may be given as doubles.
        Tween.MoveTo(go, Tween.Hash("y", 30.0, "time", 0.3, "islocal", true, "EaseType", "linear", "oncomplete", "OnDone", "oncompleteparams", "end", "oncompletetarget", go));
        Step(w, 2);
        // Two of the three frames have passed, so y is 20 of 30; x has no key and stays at 0.
        Assert.Equal(20, go.Transform.LocalPosition.Y, 3);
        Assert.Equal(0, go.Transform.LocalPosition.X);
        Step(w, 3);
        Assert.Equal(["end"], probe.Done);
        // An unknown ease name throws while the tween is being set up, and does not fall back to a
        // default.
        Assert.Throws<ArgumentException>(() => Tween.MoveTo(go, Tween.Hash("x", 1, "easetype", "wobbly")));
    }

    [Fact]
    public void APathMovePassesThroughItsPointsAndAShakeComesBackToRest()
    {
        var w = NewWorld();
        var go = new GameObject(w, "Stone");
        // The path starts where the object already is, and its two legs are equally long, so the
        // middle point falls at exactly 0.5 s.
        Vector3[] path = [Vector3.Zero, new(50, 80, 0), new(100, 0, 0)];
        Tween.MoveAlong(go, path, Linear(1f));
        Step(w, 5);
        Assert.Equal(new Vector3(50, 80, 0), go.Transform.Position);
        Step(w, 5);
        Assert.Equal(new Vector3(100, 0, 0), go.Transform.Position);

        var cam = new GameObject(w, "Camera");
        cam.Transform.Position = new Vector3(5, 5, 0);
        Tween.ShakePosition(cam, new Vector3(0, 20, 0), Linear(1f));
        Step(w, 4);
        Assert.Equal(5, cam.Transform.Position.X);
        // The shake offsets y by up to 20 either way from its rest at 5, giving -15 to 25. The x
        // amount is 0, so x stays exact.
        Assert.InRange(cam.Transform.Position.Y, -15, 25);
        Step(w, 10);
        Assert.Equal(new Vector3(5, 5, 0), cam.Transform.Position);

        // Shakes that overlap all come back to where the first found the object.
        Tween.ShakePosition(cam, new Vector3(0, 20, 0), Linear(1f));
        Step(w, 5);
        // The object must be off its rest position here, or the next shake could not show that it
        // returns to the first one's start and not to its own.
        Assert.NotEqual(5, cam.Transform.Position.Y);
        Tween.ShakePosition(cam, new Vector3(0, 20, 0), Linear(1f));
        Step(w, 4);
        Tween.ShakePosition(cam, new Vector3(0, 20, 0), Linear(1f));
        // Long enough for the last shake, which started latest, to run out.
        Step(w, 30);
        Assert.Equal(new Vector3(5, 5, 0), cam.Transform.Position);
    }

    [Fact]
    public void AFadeTweensTheAlphaOfGraphicsBelowTheObject()
    {
        var w = NewWorld();
        var root = new GameObject(w, "Root", rect: true);
        var img = new GameObject(w, "Pic", rect: true, parent: root.Transform).AddComponent<Image>();
        img.Color = new Color(1, 0, 0, 0);
        var sr = new GameObject(w, "Sprite", parent: root.Transform).AddComponent<SpriteRenderer>();
        sr.Color = new Color(0, 1, 0, 0);
        // The root has no graphic of its own, so the fade has to reach the image and the sprite
        // renderer below it. Both start at alpha 0 and differ in colour, which shows that only
        // alpha changes.
        Tween.FadeTo(root, 1, Linear(0.2f));
        Step(w, 4);
        Assert.Equal(new Color(1, 0, 0, 1), img.Color);
        Assert.Equal(new Color(0, 1, 0, 1), sr.Color);
    }

    [Fact]
    public void ATweenWhoseObjectIsDestroyedEndsWithoutCompletion()
    {
        var w = NewWorld();
        var go = new GameObject(w, "Doomed");
        // The listener sits on a separate object that outlives the destroyed one, so a completion
        // call would still be recorded.
        var listener = new GameObject(w, "Listener").AddComponent<Probe>();
        var completed = false;
        Tween.ScaleTo(go, Vector3.One * 2, new TweenArgs { Time = 0.3f, OnComplete = "Finished", OnCompleteTarget = listener.GameObject, OnCompleteAction = () => completed = true });
        Step(w);
        w.Destroy(go);
        // With the frame before the destroy this makes 0.6 s, twice the tween's length, so a
        // completion would have come by now.
        Step(w, 5);
        Assert.False(completed);
        Assert.Empty(listener.Done);
        Assert.Equal(0, TweenEngine.Of(w).Count);
    }
}
