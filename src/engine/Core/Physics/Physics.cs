namespace Engine;

/// <summary>Raycasts against the colliders of a world, filtered by layer mask.</summary>
public sealed class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycast);
    public const int AllLayers = ~0;

    private readonly List<Collider> colliders = new();

    internal Physics() { }

    internal void Add(Collider c) => colliders.Add(c);
    internal void Remove(Collider c) => colliders.Remove(c);

    /// <summary>The nearest hit of the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(World world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        foreach (var c in world.Physics.colliders)
        {
            if (!Eligible(c, layerMask) || !c.Raycast(ray, maxDistance, out var h)) continue;
            if (!found || h.Distance < hit.Distance)
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(World world, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(world, ray, out _, maxDistance, layerMask);

    /// <summary>Every hit of the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(World world, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in world.Physics.colliders)
            if (Eligible(c, layerMask) && c.Raycast(ray, maxDistance, out var h)) hits.Add(h);
        // A stable sort keeps colliders at one distance in the order they were made.
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    private static bool Eligible(Collider c, int layerMask) =>
        !c.destroyed && c.IsHittable && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;
}
