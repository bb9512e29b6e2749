/*
 * Guards the frame loop against garbage: 500 objects with two Spinner components each run their
 * callbacks while a pointer is held, and 50 frames must not allocate a byte on this thread.
 */
namespace Engine.Tests;

public class FrameAllocationTests
{
    private sealed class Spinner : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
        protected override void LateUpdate() => Frames++;
        protected override void FixedUpdate() => Frames++;
    }

    [Fact]
    public void AFrameInSteadyStateAllocatesNothing()
    {
        var t = new TestWorld();
        for (var i = 0; i < 500; i++)
        {
            var go = t.Make("o" + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Spinner>();
        }
        t.World.Input.PressPointer(default);
        // Warm-up frames take the one-time costs, such as growing lists, out of the measurement.
        t.Step(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
