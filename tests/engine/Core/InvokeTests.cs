/*
 * Tests calling a behaviour's methods by name after a delay, once or repeatedly. The timing tests
 * build a world whose clock moves 0.1 s a step, so a delay maps to a frame number and the exact
 * frames in Ticks can be asserted. Ticker's private Tick records the frame of each call, while
 * Bump only counts.
 */
namespace Engine.Tests;

public class InvokeTests
{
    private sealed class Ticker : Behaviour
    {
        public readonly List<int> Ticks = new();
        public int Other;
        private void Tick() => Ticks.Add(World.Time.FrameCount);
        private void Bump() => Other++;
    }

    [Fact]
    public void ARepeatingInvocationFiresAfterItsDelayThenEveryPeriod()
    {
        var t = new TestWorld(0.1);
        var k = t.Make().AddComponent<Ticker>();
        // Due at 0.2 s and then each 0.3 s, which gives frames 2, 5 and 8. The next would be frame
        // 11, past the 10 stepped here.
        k.InvokeRepeating("Tick", 0.2f, 0.3f);
        t.Step(10);
        Assert.Equal([2, 5, 8], k.Ticks);
        Assert.True(k.IsInvoking("Tick"));
        k.CancelInvoke("Tick");
        Assert.False(k.IsInvoking());
        t.Step(5);
        Assert.Equal(3, k.Ticks.Count);
    }

    [Fact]
    public void StartingOneThatRunsReplacesIt()
    {
        var t = new TestWorld(0.1);
        var k = t.Make().AddComponent<Ticker>();
        k.InvokeRepeating("Tick", 0.1f, 0.1f);
        t.Step(3);
        k.InvokeRepeating("Tick", 0.5f, 1f);
        t.Step(6);
        // Three from the first, then the replacement alone, first at frame 3 + 5.
        Assert.Equal([1, 2, 3, 8], k.Ticks);
    }

    /// <summary>
    /// Ticks keep coming on a hidden object. Bump is a one-shot, so it no longer counts as invoking
    /// once it has fired on frame 2.
    /// </summary>
    [Fact]
    public void InvocationsSurviveHidingButNotDestruction()
    {
        var t = new TestWorld(0.1);
        var k = t.Make().AddComponent<Ticker>();
        k.InvokeRepeating("Tick", 0.1f, 0.1f);
        k.Invoke("Bump", 0.2f);
        k.GameObject.SetActive(false);
        t.Step(3);
        Assert.Equal([1, 2, 3], k.Ticks);
        Assert.Equal(1, k.Other);
        Assert.False(k.IsInvoking("Bump"));
        t.World.DestroyImmediate(k.GameObject);
        t.Step(3);
        Assert.Equal(3, k.Ticks.Count);
        Assert.False(k.IsInvoking());
    }

    [Fact]
    public void AnUnknownMethodIsAClearError()
    {
        var t = new TestWorld();
        var k = t.Make().AddComponent<Ticker>();
        Assert.Throws<MissingMethodException>(() => k.InvokeRepeating("Nope", 0, 1));
    }
}
