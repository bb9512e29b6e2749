using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Quillbase;

/// <summary>
/// The march layer. Refresh: ten frames of M marches on M/2 lines in which the map content moves far once, so that
/// the layer is rebuilt from its table (lines and marches found again, put back and re-tweened), against the floor of
/// re-placing and re-tweening the same march objects directly in ten frames: within three times the floor. Arrivals:
/// the per-frame pass over the lines of M marches that have not arrived: 0 B. Battles: ten battles from their
/// arrival to their end, against stepping the same number of plain tweens for the same frames: within twice that.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class MarchBench
{
    private const string Map = "Canvas3/ScrollView/Viewport/Content/Map";
    private const int BattleFrames = 700;

    [Params(100, 300, 1000)]
    public int M;

    private World world = null!;
    private ManualClock clock = null!;
    private HostLoop loop = null!;
    private MarchManager marches = null!;
    private WarManager wars = null!;
    private GameManager game = null!;
    private Transform content = null!, marchParent = null!;
    private GameObject template = null!;
    private Hashtable table = null!;
    private float side = 400;

    private readonly List<GameObject> plain = new();
    private readonly List<Vector3> plainTargets = new();
    private int battleTweens;
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        ClientTypes.Register();
        MathScr.InitAnimaHash();
        clock = new ManualClock(1.0 / 30.0);
        world = new World(clock);
        world.Console.EchoToStandardError = false;
        loop = new HostLoop(world);
        AppFacade.Begin(world);
        folder = Directory.CreateTempSubdirectory("marchbench").FullName;
        WriteResources(world, folder);
        world.Services.Set(new BuiltinResources(folder));
        world.Services.Set(new Settings(Path.Combine(folder, Settings.DefaultFileName)));

        var gui = new GameObject(world, "GUIRoot", rect: true) { Tag = "GUIRoot" };
        var t = gui.Transform;
        foreach (var name in Map.Split('/')) t = new GameObject(world, name, rect: true, parent: t).Transform;
        content = t.Parent!;
        marchParent = new GameObject(world, "MarchParent", rect: true, parent: t).Transform;
        var build = new GameObject(world, "Build", rect: true, parent: t).Transform;
        template = MarchTemplate(world, build);
        new GameObject(world, "LineRoot", rect: true, parent: t);

        var host = new GameObject(world, ManagerName.Game);
        T Add<T>(string key) where T : Component, new()
        {
            var m = host.AddComponent<T>();
            AppFacade.Instance.AddManager(key, m);
            return m;
        }
        Add<TimerManager>(ManagerName.Timer);
        var map = Add<MapManager>(ManagerName.Map);
        game = Add<GameManager>(ManagerName.Game);
        marches = Add<MarchManager>(ManagerName.March);
        wars = Add<WarManager>(ManagerName.War);
        game.UserHash = new Hashtable { ["id"] = 1.0 };
        game.SetSystemTime(1_000_000_000, 0);
        map.nMePosX = map.nMePosY = 256;
        // As in the running game: log lines are made but not written locally.
        Util.gamemager = game;

        table = new Hashtable();
        var now = game.GetCurServerTime();
        for (var i = 0; i < M; i++)
        {
            var line = i / 2;
            int sx = 2 + line % 200 * 2, sy = 2 + line / 200 * 4;
            table[(double)(i + 1)] = new Hashtable
            {
                ["march_id"] = (double)(i + 1), ["march_bindid"] = (double)(i + 1),
                ["src_x"] = (double)sx, ["src_y"] = (double)sy, ["dst_x"] = (double)(sx + 6), ["dst_y"] = (double)(sy + 2),
                ["prog_start"] = (double)(now - 10_000), ["prog_end"] = (double)(now + 3_600_000),
                ["march_type"] = (double)(i % 3 == 0 ? 9 : 1), ["owner"] = (double)(i % 2 + 1),
                ["alliance"] = new Hashtable { ["id"] = 7.0 },
            };
        }
        marches.SetHash(table);
        for (var i = 0; i < 10; i++) Refresh();

        for (var i = 0; i < M; i++)
        {
            var go = template.Clone(marchParent);
            go.SetActive(true);
            plain.Add(go);
            plainTargets.Add(new Vector3(1000 + i, -500, -32));
        }
        battleTweens = MeasureBattleTweens();
        for (var i = 0; i < 3; i++) { Floor(); Battles(); PlainTweens(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Util.gamemager = null;
        Directory.Delete(folder, recursive: true);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) loop.Frame();
    }

    [BenchmarkCategory("Refresh"), Benchmark]
    public void Refresh()
    {
        side = -side;
        content.Position += new Vector3(side, 0, 0);
        Frames(10);
    }

    /// <summary>The floor: the same march objects put back and re-tweened, once in ten frames.</summary>
    [BenchmarkCategory("Refresh"), Benchmark(Baseline = true)]
    public void Floor()
    {
        for (var i = 0; i < plain.Count; i++)
        {
            var go = plain[i];
            go.Transform.LocalPosition = new Vector3(i, -i, -32);
            go.SetActive(true);
            Tween.MoveTo(go, plainTargets[i], new TweenArgs { Speed = 20, Ease = EaseType.Linear, IsLocal = true });
        }
        Frames(10);
    }

    /// <summary>One arrival pass over every line; none of the marches has arrived.</summary>
    [BenchmarkCategory("Arrivals"), Benchmark]
    public void Arrivals()
    {
        foreach (var line in marches.LineList) line.LineScr!.IsMoveEnd();
    }

    /// <summary>Ten battles from their start to their end.</summary>
    [BenchmarkCategory("Battles"), Benchmark]
    public void Battles()
    {
        StartBattles();
        Frames(BattleFrames);
    }

    private void StartBattles()
    {
        for (var i = 0; i < 10; i++)
        {
            var march = new WarMarchData { MarchObj = template.Clone(marchParent), nMarchbindid = 10_000 + i, nDir = (byte)(i % 5), nMarchType = 9 };
            march.MarchObj.SetActive(true);
            march.vSrcPos = new Vector3(0, 200, 0);
            march.PlayAnima(-90, marches);
            wars.AddWar(march, new Vector3(300 * i, -300, -32));
        }
    }

    /// <summary>The floor: as many plain tweens as the battles keep running, stepped for the same frames.</summary>
    [BenchmarkCategory("Battles"), Benchmark(Baseline = true)]
    public void PlainTweens()
    {
        var n = Math.Min(battleTweens, plain.Count);
        for (var i = 0; i < n; i++)
            Tween.MoveTo(plain[i], plainTargets[i], new TweenArgs { Time = BattleFrames / 30f, Ease = EaseType.EaseInCubic, IsLocal = true });
        Frames(BattleFrames);
    }

    /// <summary>How many tweens ten battles keep running on average.</summary>
    private int MeasureBattleTweens()
    {
        StartBattles();
        var sum = 0L;
        for (var i = 0; i < BattleFrames; i++)
        {
            loop.Frame();
            sum += TweenEngine.Of(world).Count;
        }
        return (int)Math.Ceiling((double)sum / BattleFrames);
    }

    private static GameObject MarchTemplate(World world, Transform parent)
    {
        var march = new GameObject(world, "March", rect: true, parent: parent);
        var figure = new GameObject(world, "March", rect: true, parent: march.Transform);
        figure.AddComponent<Image>();
        figure.AddComponent<Animator>();
        foreach (var anchor in (string[])["Up", "LeftUp", "Left", "LeftDown", "Down", "SomkeUp", "SomkeLeftUp", "SomkeLeft", "SomkeLeftDown", "SomkeDown"])
            new GameObject(world, anchor, rect: true, parent: figure.Transform);
        figure.AddComponent<MarchObjCtr>();
        figure.SetActive(false);
        march.SetActive(false);
        return march;
    }

    /// <summary>The built-in templates and controllers the march layer loads, in a folder of built-in resources.</summary>
    private static void WriteResources(World world, string folder)
    {
        void Save(GameObject root)
        {
            File.WriteAllBytes(Path.Combine(folder, root.Name + ".json"), TemplateWriter.Write(root));
            world.DestroyImmediate(root);
        }
        var line = new GameObject(world, "WarLine", rect: true);
        ((RectTransform)line.Transform).Pivot = new Vector2(0, 0.5f);
        line.AddComponent<Image>().Material = new Material(Material.ScrollingLineShader);
        line.AddComponent<LineAnima>();
        Save(line);
        foreach (var effect in (string[])["AtkEffect", "Knife", "Smoke", "fire"])
        {
            var go = new GameObject(world, effect, rect: true);
            go.AddComponent<Image>();
            Save(go);
        }
        foreach (var shot in (string[])["Arow", "Stone"])
        {
            var go = new GameObject(world, shot, rect: true);
            new GameObject(world, shot, rect: true, parent: go.Transform).AddComponent<Image>();
            new GameObject(world, "Hit", rect: true, parent: go.Transform).AddComponent<Image>();
            Save(go);
        }
        var frame = new Texture2D(2, 2, "frame");
        File.WriteAllBytes(Path.Combine(folder, "frame.png"), frame.EncodeToPng());
        var sprite = Sprite.FromTexture(frame, "frame");
        var states = new List<AnimatorState>();
        foreach (var family in (string[])["", "Atk"])
            foreach (var d in (string[])["Up", "LeftUp", "Left", "LeftDown", "Down"])
                states.Add(new AnimatorState(AnimatorController.DefaultLayer + "." + family + d, [sprite], 4, true));
        foreach (var kind in Enum.GetNames<AnimaType>())
            File.WriteAllBytes(Path.Combine(folder, kind + ".json"), new AnimatorController(kind, states).ToJson());
    }
}
