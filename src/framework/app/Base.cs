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
    private TimerManager? m_TimerMgr;
    private NetworkManager? m_NetMgr;
    private UpdateManager? m_Update;
    private MapManager? m_MapMgr;
    private MarchManager? m_March;
    private CityManager? m_City;
    private CacheManager? m_Cache;
    private DBManager? m_dbmgr;
    private PanelManager? m_PanelMgr;
    private SDKManager? m_sdk;
    private LogManager? m_Log;
    private LuaManager? m_LuaMgr;
    private ImageManger? m_ImageMgr;
    private MusicManager? m_Music;
    private WarManager? m_War;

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
    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);
    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);
    protected UpdateManager? UpdateMager => Cached(ref m_Update, ManagerName.Update);
    protected MapManager? mapManager => Cached(ref m_MapMgr, ManagerName.Map);
    protected MarchManager? marchmager => Cached(ref m_March, ManagerName.March);
    protected CityManager? citymager => Cached(ref m_City, ManagerName.City);
    protected CacheManager? Cachemager => Cached(ref m_Cache, ManagerName.Cache);
    protected DBManager? dbmager => Cached(ref m_dbmgr, ManagerName.DB);
    protected PanelManager? Panelmager => Cached(ref m_PanelMgr, ManagerName.Panel);
    protected SDKManager? SDKMager => Cached(ref m_sdk, ManagerName.SDK);
    protected LogManager? Logmager => Cached(ref m_Log, ManagerName.Log);
    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);
    protected ImageManger? imagemager => Cached(ref m_ImageMgr, ManagerName.Pic);
    protected MusicManager? musicMager => Cached(ref m_Music, ManagerName.Music);
    protected WarManager? Warmager => Cached(ref m_War, ManagerName.War);
}

/// <summary>A <see cref="Base"/> with empty start and per-frame steps, the parent of the store manager.</summary>
public class Manager : Base
{
}
