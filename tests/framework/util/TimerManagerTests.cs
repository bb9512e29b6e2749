/*
 * Checks when the timer manager fires, in what order, and how stopping, time scale and failing
 * callbacks affect it. Each frame advances the clock by 0.1 seconds, so delays such as 0.05 or
 * 0.25 fall between frames and never tie with one. Callbacks append their names to the `fired`
 * list, which the tests compare after stepping.
 */
using Engine;
using Quillbase;
using TestSupport;

namespace Framework.Tests.Util;

public sealed class TimerManagerTests : IDisposable
{
    private readonly SystemFixture f = new("timers", step: 0.1);
    private readonly TimerManager timers;
    private readonly FrameHook hook;
    private readonly List<string> fired = new();

    public TimerManagerTests()
    {
        // The hook updates before the timer manager, like any caller earlier in the frame.
        hook = f.Root.AddComponent<FrameHook>();
        timers = f.Root.AddComponent<TimerManager>();
        // One frame is run first, so both components have started before a test adds timers.
        Step();
    }

    public void Dispose() => f.Dispose();

    private void Step() => f.Frame();

    /// <summary>
    /// The name alone stands for a null parameter; otherwise the parameter is appended, so "a" with
    /// 1 is recorded as "a:1".
    /// </summary>
    private TimerManager.TaskFunc Record(string name) => p => fired.Add(name + (p is null ? "" : ":" + p));

    [Fact]
    public void FiresOnlyStrictlyAfterTheDueTimeInTheOrderOfAdding()
    {
        timers.Add(0.25f, Record("b"), null);
        timers.Add(0.15f, Record("a"), 1);
        timers.Add(0.25f, Record("c"), null);
        Step(); // t + 0.1
        Assert.Empty(fired);
        Step(); // t + 0.2: only a is past due
        Assert.Equal(new[] { "a:1" }, fired);
        Step(); // t + 0.3: b and c, equal due times, in the order they were added
        Assert.Equal(new[] { "a:1", "b", "c" }, fired);
        Step();
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void AShortTimerAddedAfterALongOneAndATimerWithNoDueTimeHoldNothingBack()
    {
        timers.Add(10f, Record("long"), null);
        // A comparison with NaN is false, so this timer is never past due. It must not block the
        // timers around it either.
        timers.Add(float.NaN, Record("never"), null);
        Step();
        timers.Add(0.05f, Record("short"), null);
        Step();
        Assert.Equal(new[] { "short" }, fired);
        // Together with the two earlier frames this makes 102 steps, or about 10.2 seconds, just
        // past the long timer's 10.
        for (var i = 0; i < 100; i++) Step();
        Assert.Equal(new[] { "short", "long" }, fired);
    }

    [Fact]
    public void ZeroDelayWaitsForTheNextFrameAndNegativeDelayFiresInTheSameFrame()
    {
        hook.OnUpdate = () =>
        {
            // A zero delay is due exactly at the current time, and the test is strictly "after",
            // so it misses this frame. A delay of -1 is already past due when the timer manager
            // updates later in the same frame.
            timers.Add(0f, Record("zero"), null);
            timers.Add(-1f, Record("negative"), null);
            // Clears itself so that the timers are added once and not again on the second step.
            hook.OnUpdate = null;
        };
        Step();
        Assert.Equal(new[] { "negative" }, fired);
        Step();
        Assert.Equal(new[] { "negative", "zero" }, fired);
    }

    [Fact]
    public void TimerAddedByACallbackIsFirstTestedOnTheNextFrame()
    {
        timers.Add(-1f, _ =>
        {
            fired.Add("outer");
            // The inner timer is already past due when added, yet it waits a frame. A callback
            // that keeps re-adding itself therefore cannot loop forever within one update.
            timers.Add(-1f, Record("inner"), null);
        }, null);
        Step();
        Assert.Equal(new[] { "outer" }, fired);
        Step();
        Assert.Equal(new[] { "outer", "inner" }, fired);
    }

    [Fact]
    public void TimeScaleZeroHoldsEveryTimer()
    {
        timers.Add(0.05f, Record("a"), null);
        // Timers follow scaled time: five frames at scale 0 add nothing, and the first frame at
        // scale 1 passes the 0.05 due time.
        f.World.Time.TimeScale = 0;
        for (var i = 0; i < 5; i++) Step();
        Assert.Empty(fired);
        f.World.Time.TimeScale = 1;
        Step();
        Assert.Equal(new[] { "a" }, fired);
    }

    [Fact]
    public void StopDropsPendingTimersAndAddStartsAgain()
    {
        timers.Add(0.05f, Record("dropped"), null);
        timers.StopAllTimer();
        Step();
        // Adding a timer sets this flag again, which is how the manager restarts without a
        // separate start call.
        Assert.False(timers.runTime);
        timers.Add(0.05f, Record("kept"), null);
        Assert.True(timers.runTime);
        Step();
        Assert.Equal(new[] { "kept" }, fired);
    }

    [Fact]
    public void TimersDueWhileStoppedFireTogetherOnceStarted()
    {
        timers.Add(0.05f, Record("a"), null);
        timers.runTime = false;
        Step();
        timers.Add(0.05f, Record("b"), null);
        // Switched off a second time because the Add just above turned it on.
        timers.runTime = false;
        // Both due times pass while the manager is stopped. The timers are kept, not dropped as
        // StopAllTimer would do.
        Step();
        Step();
        Assert.Empty(fired);
        timers.StartAllTimer();
        Step();
        Assert.Equal(new[] { "a", "b" }, fired);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOthersDueInThatFrameStillRun()
    {
        timers.Add(-1f, Record("first"), null);
        timers.Add(-1f, _ => throw new InvalidOperationException("boom in timer"), null);
        timers.Add(-1f, Record("last"), null);
        Step();
        Assert.Equal(new[] { "first", "last" }, fired);
        Assert.True(f.World.Console.Contains("boom in timer"));
        // A further frame shows that timers which have fired are not run again, even after one of
        // their batch threw.
        Step();
        Assert.Equal(2, fired.Count);
    }

    /// <summary>Runs a test's code inside the update phase.</summary>
    public sealed class FrameHook : Behaviour
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }
}
