using Engine;

/// <summary>
/// The manager registry: key text to manager, first registration wins. One registry serves one world;
/// <see cref="AppFacade.Begin"/> starts the registry of a new world.
/// </summary>
public class Facade
{
    private static readonly Dictionary<string, object?> m_Managers = new(StringComparer.Ordinal);
    private static GameObject? m_GameManager;
    private static World? world;

    /// <summary>The world whose "GameManager" object the registry serves.</summary>
    public static World? World => world;

    /// <summary>The keys in registration order.</summary>
    public static IReadOnlyCollection<string> Keys => m_Managers.Keys;

    internal static void Reset(World? newWorld)
    {
        m_Managers.Clear();
        m_GameManager = null;
        world = newWorld;
    }

    public void AddManager(string key, object? manager) => m_Managers.TryAdd(key, manager);

    /// <summary>The manager under <paramref name="key"/> as <typeparamref name="T"/>, or null when absent. A wrong class is a fault.</summary>
    public T? GetManager<T>(string key) where T : class
    {
        if (!m_Managers.TryGetValue(key, out var manager) || manager is null) return null;
        return manager as T ?? throw new InvalidCastException($"manager '{key}' is a {manager.GetType().Name}, not a {typeof(T).Name}");
    }

    public void RemoveManager(string key)
    {
        if (!m_Managers.TryGetValue(key, out var manager)) return;
        if (manager is Component c && c.IsAlive()) c.World.Destroy(c);
        m_Managers.Remove(key);
    }

    /// <summary>The scene object named "GameManager", looked up again when the held one is gone.</summary>
    public GameObject? AppGameManager
    {
        get
        {
            if (m_GameManager.IsAlive()) return m_GameManager;
            m_GameManager = world is null ? null : GameObject.Find(world, "GameManager");
            return m_GameManager;
        }
    }
}
