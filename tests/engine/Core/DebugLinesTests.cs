/*
 * Checks how long debug lines live and that drawing them costs no memory in steady state. Drawer
 * adds a set number of lines per frame, from Update or LateUpdate, and the tests read the world's
 * list after Step returns.
 */
using System.Numerics;

namespace Engine.Tests;

public class DebugLinesTests
{
    private sealed class Drawer : Behaviour
    {
        public int PerFrame;
        public bool Late;

        protected override void Update()
        {
            if (!Late) Draw();
        }

        protected override void LateUpdate()
        {
            if (Late) Draw();
        }

        private void Draw()
        {
            for (var i = 0; i < PerFrame; i++) World.DebugLines.Draw(new Vector3(i, 0, 0), new Vector3(i, 1, 0), Color.White);
        }
    }

    [Fact]
    public void TheLinesOfAFrameAreReadableAfterItAndGoneWhenTheNextBegins()
    {
        var t = new TestWorld();
        var drawer = t.Make("drawer").AddComponent<Drawer>();
        drawer.PerFrame = 3;
        t.Step();
        Assert.Equal(3, t.World.DebugLines.Count);
        Assert.Equal(new DebugLine(new Vector3(2, 0, 0), new Vector3(2, 1, 0), Color.White), t.World.DebugLines.Lines[2]);

        drawer.Late = true;
        drawer.PerFrame = 100;
        // Lines from LateUpdate belong to the same frame, and the 3 of the frame before are gone:
        // the count is 100, not 103.
        t.Step();
        Assert.Equal(100, t.World.DebugLines.Count);

        drawer.PerFrame = 0;
        t.Step();
        Assert.Equal(0, t.World.DebugLines.Count);
    }

    [Fact]
    public void DrawingTheSameLinesEveryFrameAllocatesNothing()
    {
        var t = new TestWorld();
        t.Make("drawer").AddComponent<Drawer>().PerFrame = 1296;
        // The first steps let the line storage grow to its full size, so the measured ones only
        // reuse it.
        t.Step(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1296, t.World.DebugLines.Count);
    }
}
