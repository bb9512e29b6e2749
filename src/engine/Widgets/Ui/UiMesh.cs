using System.Numerics;

namespace Engine;

/// <summary>Triangle helpers for UI geometry in local rect space.</summary>
public static class UiMesh
{
    /// <summary>Two triangles covering <paramref name="r"/>, with the texture region <paramref name="uv"/>.</summary>
    public static void Quad(List<UiVertex> tris, Rect r, Rect uv, Color color)
    {
        var bl = new UiVertex(new Vector2(r.X, r.Y), new Vector2(uv.X, uv.Y), color);
        var tl = new UiVertex(new Vector2(r.X, r.YMax), new Vector2(uv.X, uv.YMax), color);
        var tr = new UiVertex(new Vector2(r.XMax, r.YMax), new Vector2(uv.XMax, uv.YMax), color);
        var br = new UiVertex(new Vector2(r.XMax, r.Y), new Vector2(uv.XMax, uv.Y), color);
        tris.Add(bl); tris.Add(tl); tris.Add(tr);
        tris.Add(bl); tris.Add(tr); tris.Add(br);
    }

    /// <summary>
    /// The part of <paramref name="r"/> swept by a ray from <paramref name="centre"/> turning from angle
    /// <paramref name="fromDeg"/> to <paramref name="toDeg"/> (degrees, counter-clockwise from +x), as a fan.
    /// </summary>
    public static void Fan(List<UiVertex> tris, Rect r, Rect uv, Color color, Vector2 centre, float fromDeg, float toDeg)
    {
        if (fromDeg == toDeg) return;
        var dir = toDeg > fromDeg ? 1f : -1f;
        var total = MathF.Abs(toDeg - fromDeg);
        // Offsets along the sweep where the boundary turns a corner, in sweep order.
        Span<float> stops = stackalloc float[6];
        var n = 0;
        stops[n++] = 0;
        Span<Vector2> corners = [r.Min, new Vector2(r.X, r.YMax), r.Max, new Vector2(r.XMax, r.Y)];
        Span<float> cornerOffsets = stackalloc float[4];
        var m = 0;
        foreach (var c in corners)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            var a = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
            var off = ((a - fromDeg) * dir % 360f + 360f) % 360f;
            if (off > 1e-4f && off < total - 1e-4f) cornerOffsets[m++] = off;
        }
        var sortedCorners = cornerOffsets[..m];
        sortedCorners.Sort();
        foreach (var o in sortedCorners) stops[n++] = o;
        stops[n++] = total;
        var centreVertex = Vertex(centre, r, uv, color);
        var prev = Vertex(Boundary(r, centre, fromDeg), r, uv, color);
        for (var i = 1; i < n; i++)
        {
            var next = Vertex(Boundary(r, centre, fromDeg + dir * stops[i]), r, uv, color);
            tris.Add(centreVertex); tris.Add(prev); tris.Add(next);
            prev = next;
        }
    }

    private static UiVertex Vertex(Vector2 p, Rect r, Rect uv, Color color) =>
        new(p, new Vector2(uv.X + uv.Width * (p.X - r.X) / r.Width, uv.Y + uv.Height * (p.Y - r.Y) / r.Height), color);

    /// <summary>Where a ray from a point inside (or on the edge of) the rect leaves it.</summary>
    private static Vector2 Boundary(Rect r, Vector2 c, float deg)
    {
        var rad = deg * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, r.X, r.XMax), Math.Clamp(p.Y, r.Y, r.YMax));
    }
}
