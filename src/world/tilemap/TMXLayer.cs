using System.Numerics;
using Engine;

/// <summary>One drawn layer of the background tile map.</summary>
public partial class TMXLayer
{
    /// <summary>
    /// Where <paramref name="ray"/> crosses the local z = 0 plane of <paramref name="transform"/>, as local (x, y).
    /// A ray parallel to the plane gives (0, 0); a crossing behind the ray's origin is returned as well.
    /// </summary>
    public static Vector2 RayCrossWithPlaneXY(Ray ray, Transform transform)
    {
        var toLocal = transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        // The local image of (origin + direction) minus the local origin, taken as the matrix's linear part alone so
        // that no digits are lost subtracting two far-off points.
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (d.Z == 0) return Vector2.Zero;
        var t = -origin.Z / d.Z;
        return new Vector2(origin.X + d.X * t, origin.Y + d.Y * t);
    }
}
