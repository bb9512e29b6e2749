using System.Numerics;

namespace Engine;

/// <summary>One debug line: two world-space points and a colour.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color);

/// <summary>
/// Lines that code draws for one frame, in world space, over everything each camera draws (its world renderers
/// and the canvases it renders). The list is
/// emptied when the next frame begins, so the backend draws what the frame added and tests can read it after
/// the frame; it keeps its storage, so drawing the same lines every frame allocates nothing.
/// </summary>
public sealed class DebugLines
{
    private DebugLine[] lines = new DebugLine[64];
    private int count;

    /// <summary>The lines drawn since the current frame began.</summary>
    public ReadOnlySpan<DebugLine> Lines => lines.AsSpan(0, count);

    public int Count => count;

    /// <summary>Draws a line from <paramref name="start"/> to <paramref name="end"/> (world space) for this frame.</summary>
    public void Draw(Vector3 start, Vector3 end, Color color)
    {
        if (count == lines.Length) Array.Resize(ref lines, count * 2);
        lines[count++] = new DebugLine(start, end, color);
    }

    internal void BeginFrame() => count = 0;
}
