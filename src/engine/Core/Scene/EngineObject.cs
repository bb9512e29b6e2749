using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Base of everything that lives in a <see cref="World"/> and can be destroyed.</summary>
public abstract class EngineObject
{
    internal bool destroyed;

    private static long destructions;

    /// <summary>False once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>
    /// Objects destroyed so far in the process, in any world: holders of many objects look for destroyed ones
    /// only when this has changed.
    /// </summary>
    public static long Destructions => Volatile.Read(ref destructions);

    internal void MarkDestroyed()
    {
        destroyed = true;
        Interlocked.Increment(ref destructions);
    }
}

public static class EngineObjectExtensions
{
    /// <summary>The alive test: false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.destroyed;
}
