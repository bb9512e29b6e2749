using Engine;
using Quillbase;

/// <summary>
/// Parent of every manager and of many scene components: lazy, cached access to the managers by registry key.
/// A cache holding a destroyed manager, or nothing, looks the key up again.
/// </summary>
public class Base : Behaviour
{
    private Facade? m_Facade;
    private GameManager? m_gameMgr;

    protected Facade facade => m_Facade ??= AppFacade.Instance;

    /// <summary>The shared cached lookup behind every getter.</summary>
    protected T? Cached<T>(ref T? cache, string key) where T : class
    {
        if (cache is EngineObject o ? o.IsAlive() : cache is not null) return cache;
        cache = facade.GetManager<T>(key);
        return cache;
    }

    public virtual void Reset() { }

    protected GameManager? gamemager => Cached(ref m_gameMgr, ManagerName.Game);
}

/// <summary>A <see cref="Base"/> with empty start and per-frame steps, the parent of the store manager.</summary>
public class Manager : Base
{
}
