/*
 * Tests routines, which are enumerators that a behaviour starts and the world resumes frame by
 * frame. Host supplies the enumerators and writes each step with the current frame number into
 * Steps, so a test can compare both order and timing. StartRoutine runs the body up to its first
 * wait before it returns, which is why entries at frame 0 appear before any Step. Later steps
 * depend on what was yielded: null, a Wait, a Task or another enumerator. The remaining tests
 * cover how a routine ends, by being stopped, hidden, destroyed or by throwing.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Steps = new();

        public IEnumerator Frames(int n, string tag)
        {
            for (var i = 0; i < n; i++)
            {
                Steps.Add($"{tag}{i}@{World.Time.FrameCount}");
                yield return null;
            }
            Steps.Add($"{tag}end@{World.Time.FrameCount}");
        }

        /// <summary>
        /// Marks the frame on each side of a single wait, so the difference between the two entries
        /// is the length of the wait in frames.
        /// </summary>
        public IEnumerator Waiting(Wait wait)
        {
            Steps.Add($"before@{World.Time.FrameCount}");
            yield return wait;
            Steps.Add($"after@{World.Time.FrameCount}");
        }

        public IEnumerator OnTask(Task task)
        {
            yield return task;
            Steps.Add($"task@{World.Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            Steps.Add("outer");
            // Yielding an enumerator runs it as part of this routine, and the outer body resumes
            // only when the inner one is finished.
            yield return Inner();
            Steps.Add($"outer-again@{World.Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Steps.Add($"inner@{World.Time.FrameCount}");
            yield return null;
            Steps.Add($"inner-end@{World.Time.FrameCount}");
        }

        public IEnumerator HideSelfThenContinue()
        {
            Steps.Add("a");
            yield return null;
            GameObject.SetActive(false);
            Steps.Add("b");   // the rest of this step still runs
            yield return null;
            Steps.Add("never");
        }

        public IEnumerator DestroySelf()
        {
            yield return null;
            World.DestroyImmediate(GameObject);
            yield return null;
            Steps.Add("never");
        }
    }

    /// <summary>
    /// With n = 2 the body needs two resumptions: frame 1 logs f1 and frame 2 leaves the loop and
    /// logs the end. The finished routine is then dropped from the world's count.
    /// </summary>
    [Fact]
    public void ARoutineRunsToItsFirstWaitAtOnceThenOnceAFrame()
    {
        var t = new TestWorld();
        var h = t.Make().AddComponent<Host>();
        var r = h.StartRoutine(h.Frames(2, "f"));
        Assert.Equal(["f0@0"], h.Steps);
        t.Step(3);
        Assert.Equal(["f0@0", "f1@1", "fend@2"], h.Steps);
        Assert.True(r.IsDone);
        Assert.Equal(0, t.World.RoutineCount);
    }

    [Fact]
    public void NestedEnumeratorsRunInline()
    {
        var t = new TestWorld();
        var h = t.Make().AddComponent<Host>();
        h.StartRoutine(h.Outer());
        t.Step(2);
        // The inner body starts in the same step as the outer, and the outer goes on in the frame
        // where the inner ends. Nesting costs no extra frame.
        Assert.Equal(["outer", "inner@0", "inner-end@1", "outer-again@1"], h.Steps);
    }

    [Theory]
    [InlineData(1.0, 0.1, 1f, 10)]     // game seconds
    [InlineData(1.0, 0.1, 0.5f, 20)]   // half speed takes twice the frames
    [InlineData(1.0, 0.1, 0f, -1)]     // held time never ends the wait
    public void WaitSecondsCountsGameTime(double seconds, double step, float scale, int expectedFrame)
    {
        var t = new TestWorld(step);
        t.World.Time.TimeScale = scale;
        var h = t.Make().AddComponent<Host>();
        h.StartRoutine(h.Waiting(Wait.Seconds((float)seconds)));
        // The scaled waits end by frame 20 at the latest (1 s at 0.1 s a frame and half speed), so
        // 25 frames are enough to tell a slow wait from one that never ends, written as -1.
        t.Step(25);
        if (expectedFrame < 0) Assert.DoesNotContain(h.Steps, s => s.StartsWith("after"));
        else Assert.Contains($"after@{expectedFrame}", h.Steps);
    }

    /// <summary>
    /// The wait object is shared, so the start time must belong to the routine and not to the wait.
    /// Each routine waits 0.5 s, or 5 frames, from its own beginning: 0 to 5 and 2 to 7.
    /// </summary>
    [Fact]
    public void OneWaitServesRoutinesThatBeginItAtDifferentTimesAndIsHandedOutAgain()
    {
        var t = new TestWorld(0.1);
        var one = t.Make("first").AddComponent<Host>();
        var two = t.Make("second").AddComponent<Host>();
        var wait = Wait.Seconds(0.5f);
        Assert.NotSame(wait, Wait.RealSeconds(0.5f));
        // The round times routines wait in loops all stay handed out, none pushing another out.
        float[] common = [0.1f, 0.2f, 0.25f, 0.5f, 1, 1.5f, 2, 3, 4, 5, 8, 10, 30];
        // Thirteen lengths in two kinds make 26 waits. Asking for them a second time must give the
        // same sequence, and the one taken before them must still be handed out afterwards.
        var first = common.Select(Wait.Seconds).Concat(common.Select(Wait.RealSeconds)).ToArray();
        Assert.Equal(first, common.Select(Wait.Seconds).Concat(common.Select(Wait.RealSeconds)));
        Assert.Same(wait, Wait.Seconds(0.5f));
        one.StartRoutine(one.Waiting(wait));
        t.Step(2);
        two.StartRoutine(two.Waiting(wait));
        t.Step(10);
        Assert.Equal(["before@0", "after@5"], one.Steps);
        Assert.Equal(["before@2", "after@7"], two.Steps);
    }

    [Fact]
    public void RealSecondsIgnoreTheTimeScale()
    {
        var t = new TestWorld(0.1);
        t.World.Time.TimeScale = 0;
        var h = t.Make().AddComponent<Host>();
        h.StartRoutine(h.Waiting(Wait.RealSeconds(0.3f)));
        t.Step(5);
        Assert.Contains("after@3", h.Steps);
    }

    /// <summary>
    /// Completing the task between frames does not run the routine there and then. It resumes
    /// inside the next frame, the fourth, so its code stays in step with the world.
    /// </summary>
    [Fact]
    public void ARoutineWaitsForATaskAndResumesOnAFrameAfterItCompletes()
    {
        var t = new TestWorld();
        var h = t.Make().AddComponent<Host>();
        var source = new TaskCompletionSource();
        h.StartRoutine(h.OnTask(source.Task));
        t.Step(3);
        Assert.Empty(h.Steps);
        source.SetResult();
        t.Step();
        Assert.Equal(["task@4"], h.Steps);
    }

    [Fact]
    public void StopByHandleByNameAndAll()
    {
        var t = new TestWorld();
        var h = t.Make().AddComponent<Host>();
        // All three run their first step on starting, before anything is stopped, hence the
        // entries at frame 0 for a and b as well. Only c is left to run in frame 1.
        var a = h.StartRoutine(h.Frames(10, "a"));
        h.StartRoutine("named", h.Frames(10, "b"));
        h.StartRoutine(h.Frames(10, "c"));
        h.StopRoutine(a);
        h.StopRoutine("named");
        t.Step();
        Assert.Equal(["a0@0", "b0@0", "c0@0", "c1@1"], h.Steps);
        h.StopAllRoutines();
        t.Step();
        Assert.Equal(4, h.Steps.Count);
        Assert.True(a.IsDone);
    }

    /// <summary>
    /// Hiding the parent ends the routine at once, without waiting for a frame, and showing it
    /// again does not revive it. A routine started while hidden comes back already done, with not
    /// even its first step run.
    /// </summary>
    [Fact]
    public void RoutinesEndWhenTheirObjectIsHidden_AndDoNotComeBackWhenShown()
    {
        var t = new TestWorld();
        var parent = t.Make("p");
        var h = t.Make("c", parent.Transform).AddComponent<Host>();
        var r = h.StartRoutine(h.Frames(10, "f"));
        parent.SetActive(false);
        Assert.True(r.IsDone);
        parent.SetActive(true);
        t.Step(2);
        Assert.Equal(["f0@0"], h.Steps);
        // Starting one on a hidden object does nothing.
        parent.SetActive(false);
        Assert.True(h.StartRoutine(h.Frames(3, "g")).IsDone);
        Assert.Equal(["f0@0"], h.Steps);
    }

    /// <summary>
    /// Ending takes effect at the next yield, since a running step cannot be cut short. That is why
    /// "b" is logged and "never" is not. DestroySelf logs nothing before that point, so its list
    /// stays empty.
    /// </summary>
    [Fact]
    public void ARoutineThatHidesOrDestroysItsOwnObjectEndsThere()
    {
        var t = new TestWorld();
        var h = t.Make().AddComponent<Host>();
        var hide = h.StartRoutine(h.HideSelfThenContinue());
        t.Step(3);
        Assert.Equal(["a", "b"], h.Steps);
        Assert.True(hide.IsDone);

        var h2 = t.Make().AddComponent<Host>();
        var destroy = h2.StartRoutine(h2.DestroySelf());
        t.Step(3);
        Assert.Empty(h2.Steps);
        Assert.True(destroy.IsDone);
        Assert.Equal(0, t.World.RoutineCount);
    }

    [Fact]
    public void ARoutineWaitsForAnotherRoutine()
    {
        var t = new TestWorld();
        var h = t.Make().AddComponent<Host>();
        var inner = h.StartRoutine(h.Frames(2, "i"));
        h.StartRoutine(h.Waiting(new WaitUntil(() => inner.IsDone)));
        t.Step(4);
        // The inner routine was started first and so is stepped first. It ends on frame 2 before
        // the condition is checked, and the waiting routine resumes on that same frame.
        Assert.Equal(["i0@0", "before@0", "i1@1", "iend@2", "after@2"], h.Steps);
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEnds()
    {
        var t = new TestWorld();
        var h = t.Make().AddComponent<Host>();
        var r = h.StartRoutine(Throwing());
        t.Step(2);
        Assert.True(r.IsDone);
        Assert.True(t.World.Console.Contains("routine failed"));

        static IEnumerator Throwing()
        {
            // The wait moves the throw into a frame, so the exception meets the world's stepping
            // and not the StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }
}
