using System.Numerics;

namespace Engine;

/// <summary>A shape that rays can hit; its layer and tag are its object's.</summary>
public abstract class Collider : Behaviour
{
    public int Layer => GameObject.Layer;

    /// <summary>Whether rays may hit it now: enabled on an active object.</summary>
    public bool IsHittable => IsActiveAndEnabled;

    /// <summary>The nearest crossing of the ray with the shape at a distance of at most <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    internal override void Attached()
    {
        World.Physics.Add(this);
    }

    internal override void DestroyInternal() => World.Physics.Remove(this);
}

/// <summary>A box in the object's local space, centred at <see cref="Center"/>; a size of 0 on an axis makes a flat panel.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] public Vector3 Center { get; set; }
    [SerializeField] public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        // Work in local space, where the box is axis-aligned; distances are measured again in world space.
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Vector3.Abs(Size) / 2;
        var min = Center - half;
        var max = Center + half;

        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            var t1 = (lo - oi) / di;
            var t2 = (hi - oi) / di;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        // A ray that starts inside the box does not hit it.
        if (axis < 0 || tNear < 0) return false;

        var localPoint = o + d * tNear;
        var point = Vector3.Transform(localPoint, toWorld);
        var distance = Vector3.Distance(ray.Origin, point);
        if (distance > maxDistance) return false;
        var localNormal = Vector3.Zero;
        localNormal[axis] = sign;
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : -ray.Direction;
        hit = new RaycastHit(this, point, normal, distance);
        return true;
    }
}
