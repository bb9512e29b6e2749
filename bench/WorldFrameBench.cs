/*
 * Builds a complete world in a temporary folder, then times three paths through it. Setup
 * registers the managers, fills the 300-object answer and steps the world until the map is
 * populated. IdleFrame then advances whole frames, while RefreshFrame and CacheRefresh call the
 * map and the cache directly without stepping the world. All three share the fields Setup fills,
 * and state left by one invocation carries into the next.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Quillbase;

/// <summary>
/// The world map on the application's own scene. <see cref="RefreshFrame"/>: the frame an area answer of 300
/// objects arrives in (the scripts' table walked into the cache, the batch reconciled, buildings that left parked
/// and the decorations' refresh started), against <see cref="CacheRefresh"/>, the cache's part alone; the whole
/// should stay within twice the cache's. <see cref="IdleFrame"/>: one frame of the shown world with 80 buildings
/// and 60 decorations when nothing changes; the memory column should read zero.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBench
{
    private string dir = "";
    private ManualClock clock = null!;
    private World world = null!;
    private MapManager map = null!;
    private CacheManager cache = null!;
    private Hashtable answer = null!;
    /// <summary>
    /// Holds the same Hashtable instances as the answer, already paired with their kinds, so
    /// CacheRefresh spends no time on casting or reading listtype.
    /// </summary>
    private (Hashtable Table, WorldBuildType Kind)[] tables = [];

    /// <summary>
    /// BenchmarkDotNet runs this once per benchmark method, outside the timing. Order matters: the
    /// built-in scene must be on disk before GUIRoot is loaded from it.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        ClientTypes.Register();
        dir = Directory.CreateTempSubdirectory("worldframe").FullName;
        clock = new ManualClock(1.0 / 30.0);
        world = new World(clock);
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        world.Services.Set(new Settings(Path.Combine(dir, Settings.DefaultFileName)));
        world.Input.SetScreenSize(720, 1280);
        BuiltinScene.Write(Path.Combine(dir, BuiltinResources.FolderName));
        var resources = BuiltinResources.InAppDirectory(dir);
        world.Services.Set(resources);
        resources.Load<Template>(BuiltinScene.SceneFolder + "/GUIRoot")!.Instantiate(world).Name = "GUIRoot";
        var host = new GameObject(world, "GameManager");
        map = Add<MapManager>(host, ManagerName.Map);
        cache = Add<CacheManager>(host, ManagerName.Cache);
        var game = Add<GameManager>(host, ManagerName.Game);
        game.UserHash = new Hashtable { ["x"] = 256.0, ["y"] = 256.0, ["id"] = 1.0 };
        game.nState = 1;
        world.Step();

        map.Init();
        map.bCreateMap = true;
        cache.CacheRangeX = cache.CacheRangeY = 30;
        answer = new Hashtable();
        var list = new List<(Hashtable, WorldBuildType)>();
        for (var i = 0; i < 300; i++)
        {
            // Twenty objects per row, two cells apart: i = 0 gives (236, 236) and i = 299 gives
            // (274, 264), so none lies more than 20 cells from the user's (256, 256) on either
            // axis, under the cache range of 30.
            int x = 236 + 2 * (i % 20), y = 236 + 2 * (i / 20);
            var kind = i % 3 == 0 ? WorldBuildType.Type_Rebel : WorldBuildType.Type_Fort;
            var t = new Hashtable { ["listtype"] = (double)kind, ["x"] = (double)x, ["y"] = (double)y, ["cur_hp"] = 5.0, ["hp_max"] = 10.0, ["owner"] = 3.0 };
            // Keys are boxed doubles; a lookup with a boxed int 1 would not find 1.0.
            answer[(double)(i + 1)] = t;
            list.Add((t, kind));
        }
        tables = list.ToArray();
        map.LoadLocalMap();
        for (var i = 0; i < 60; i++) world.Step();

        // 80 buildings on show and 60 decorations, then steady frames.
        map.WorldHash = new Hashtable();
        for (var i = 0; i < 80; i++)
            ((Hashtable)map.WorldHash)[(double)(i + 1)] = new Hashtable { ["listtype"] = 5.0, ["x"] = (double)(246 + 2 * (i % 10)), ["y"] = (double)(246 + 2 * (i / 10)) };
        map.vLastFramePos = map.ViewPortContent!.Position;
        map.RefreshBuildData();
        // These frames run here so that work the refresh leaves for later steps falls outside
        // IdleFrame's measurement.
        for (var i = 0; i < 200; i++) Step();
        var template = map.SceneObjPre!;
        for (var i = 0; i < 60; i++)
        {
            var copy = template.Clone(template.Transform.Parent, false);
            copy.SetActive(true);
            // The index serves as both nArrayPos and the SceneObjList key, and vPos is also given
            // to the clone's transform, so record and object agree.
            var d = new SceneObjData { PicObj = copy, UiPic = copy.GetComponent<Image>(), nArrayPos = i, strPicName = "7", vPos = new Vector3(32832 + i, -16448, -10) };
            copy.Transform.LocalPosition = d.vPos;
            map.SceneObjList[i] = d;
        }
        for (var i = 0; i < 30; i++) Step();
    }

    private static T Add<T>(GameObject host, string key) where T : Component, new()
    {
        var m = host.AddComponent<T>();
        AppFacade.Instance.AddManager(key, m);
        return m;
    }

    /// <summary>
    /// Ticks the clock first, so the step sees time moved on by one thirtieth of a second.
    /// </summary>
    private void Step()
    {
        clock.Tick();
        world.Step();
    }

    [Benchmark]
    public int IdleFrame()
    {
        Step();
        return map.ActivedBuilds.Count;
    }

    [Benchmark]
    public int RefreshFrame()
    {
        map.WorldHash = answer;
        // Matching the last position to the current one leaves no viewport movement between them
        // when the refresh starts.
        map.vLastFramePos = map.ViewPortContent!.Position;
        map.RefreshBuildData();
        // No step runs in this benchmark, so both counts are zeroed by hand to start the next
        // invocation equally.
        map.m_curFrameBuildCount = 0;
        map.m_curSceneObjCount = 0;
        return cache.NewDataFormServer.Count;
    }

    [Benchmark]
    public int CacheRefresh()
    {
        // Emptied first, so repeated invocations do not pile the same 300 tables onto earlier
        // ones.
        cache.ClearDataListFormServer();
        foreach (var (table, kind) in tables) cache.AddWorldMapData(table, kind);
        return cache.CheckData(256, 256);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);
}
