using Engine;
using Xunit;

namespace TestSupport;

/// <summary>Frames for a world on a manual clock, run by the host loop the application runs (one tick per frame).</summary>
public static class FramePump
{
    /// <param name="backend">A window backend that polls input before and draws after each frame, or none.</param>
    public static void RunFrames(this World world, int count = 1, IBackend? backend = null)
    {
        var loop = new HostLoop(world, backend);
        for (var i = 0; i < count; i++) Assert.True(loop.Frame(), "the window asked to close");
    }
}
