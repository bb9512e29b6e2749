using System.Numerics;

/// <summary>Segment crossings and the point-in-quad test used for culling and touches.</summary>
public partial class MathScr
{
    /// <summary>
    /// True when segment a–b meets segment c–d, end points included, giving the crossing on a–b (z 0);
    /// parallel segments never meet.
    /// </summary>
    public static bool IsInRect(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector3 cross)
    {
        cross = Vector3.Zero;
        var e = b - a;
        var den = e.X * (c.Y - d.Y) - e.Y * (c.X - d.X);
        if (den == 0) return false;
        var t = (e.X * (c.Y - a.Y) - e.Y * (c.X - a.X)) / den;
        if (t < 0 || t > 1) return false;
        var u = ((c.X - a.X) * (c.Y - d.Y) - (c.Y - a.Y) * (c.X - d.X)) / den;
        if (u < 0 || u > 1) return false;
        cross = new Vector3(a.X + e.X * u, a.Y + e.Y * u, 0);
        return true;
    }

    /// <summary>
    /// True when p lies strictly inside the quad P0..P3: a horizontal probe of half-width h through p must cross
    /// exactly two edges, on either side of p. A point level with a corner crosses both edges there and is outside.
    /// </summary>
    public static bool IsInRect(Vector2[] corners, Vector2 p, float h) =>
        InQuad(stackalloc Vector2[] { corners[0], corners[1], corners[2], corners[3] }, p, h);

    /// <summary>The quad test on 3D corners and point; z is ignored.</summary>
    public static bool IsInRect(Vector3[] corners, Vector3 p, float h) =>
        InQuad(stackalloc Vector2[] { Flat(corners[0]), Flat(corners[1]), Flat(corners[2]), Flat(corners[3]) }, Flat(p), h);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static bool InQuad(ReadOnlySpan<Vector2> quad, Vector2 p, float h)
    {
        var from = new Vector2(p.X - h, p.Y);
        var to = new Vector2(p.X + h, p.Y);
        float x1 = 0, x2 = 0;
        var count = 0;
        for (var i = 0; i < 4; i++)
        {
            if (!IsInRect(quad[i], quad[(i + 1) % 4], from, to, out var cross)) continue;
            if (count == 2) return false;
            if (count++ == 0) x1 = cross.X;
            else x2 = cross.X;
        }
        if (count != 2) return false;
        return x1 < x2 ? x1 < p.X && p.X < x2 : x2 < p.X && p.X < x1;
    }

    /// <summary>
    /// The number of quad edges (P0–P1, P1–P2, P2–P3, P3–P0) that segment s–e crosses, 0, 1 or 2, with the
    /// crossings in a new two-entry array; a third crossing gives 0.
    /// </summary>
    public static int GetCrossPt(Vector2[] corners, Vector2 s, Vector2 e, out Vector3[] points)
    {
        points = new Vector3[2];
        var count = 0;
        for (var i = 0; i < 4; i++)
        {
            if (!IsInRect(corners[i], corners[(i + 1) % 4], s, e, out var cross)) continue;
            if (count == 2) return 0;
            points[count++] = cross;
        }
        return count;
    }
}
