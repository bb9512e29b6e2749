using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Quillbase;
using WorldMap.Tests.March;

/// <summary>
/// The march layer. Refresh: ten frames of M marches on M/2 lines in which the map content moves far once, so that
/// the layer is rebuilt from its table (lines and marches found again, put back and re-tweened), against the floor of
/// re-placing and re-tweening the same march objects directly in ten frames: within three times the floor. Arrivals:
/// the per-frame pass over the lines of M marches that have not arrived: 0 B.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class MarchBench
{
    [Params(100, 300, 1000)]
    public int M;

    private MarchWorld w = null!;
    private readonly List<GameObject> plain = new();
    private readonly List<Vector3> targets = new();
    private float side = 400;

    // A year of server time: the runs step the clock a third of a second per call, and a march that arrived would
    // leave its line, after which the moves no longer refresh anything.
    private const long MarchMs = 365L * 24 * 3600 * 1000;

    [GlobalSetup]
    public void Setup()
    {
        w = new MarchWorld();
        var table = new Hashtable();
        var now = w.Game.GetCurServerTime();
        for (var i = 0; i < M; i++)
        {
            var line = i / 2;
            int sx = 2 + line % 200 * 2, sy = 2 + line / 200 * 4;
            table[(double)(i + 1)] = new Hashtable
            {
                ["march_id"] = (double)(i + 1), ["march_bindid"] = (double)(i + 1),
                ["src_x"] = (double)sx, ["src_y"] = (double)sy, ["dst_x"] = (double)(sx + 6), ["dst_y"] = (double)(sy + 2),
                ["prog_start"] = (double)(now - 10_000), ["prog_end"] = (double)(now + MarchMs),
                ["march_type"] = (double)(i % 3 == 0 ? 9 : 1), ["owner"] = (double)(i % 2 + 1),
                ["alliance"] = new Hashtable { ["id"] = 7.0 },
            };
        }
        w.Marches.SetHash(table);
        for (var i = 0; i < M; i++)
        {
            var go = w.Template.Clone(w.MarchParent);
            go.SetActive(true);
            plain.Add(go);
            targets.Add(new Vector3(1000 + i, -500, -32));
        }
        for (var i = 0; i < 5; i++) { Refresh(); Floor(); }
    }

    [GlobalCleanup]
    public void Cleanup() => w.Dispose();

    [BenchmarkCategory("Refresh"), Benchmark]
    public void Refresh()
    {
        side = -side;
        w.Content.Position += new Vector3(side, 0, 0);
        w.Frames(10);
        // Every line still in use, so that the move did rebuild the layer.
        if (w.Marches.LineList.Count != M / 2) throw new InvalidOperationException($"{w.Marches.LineList.Count} lines in use, not {M / 2}");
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
            Tween.MoveTo(go, targets[i], new TweenArgs { Speed = 20, Ease = EaseType.Linear, IsLocal = true });
        }
        w.Frames(10);
    }

    /// <summary>One arrival pass over every line; none of the marches has arrived.</summary>
    [BenchmarkCategory("Arrivals"), Benchmark]
    public void Arrivals()
    {
        foreach (var line in w.Marches.LineList) line.LineScr!.IsMoveEnd();
    }
}

/// <summary>
/// Ten battles from the marches' arrival to their end (charge, volleys, arrows and stones, waves, fire), against as
/// many plain tweens as the battles make, made on the same frames and lasting as long on average: within twice that.
/// The marches are made and their figures shown before each run, as a march on its line has them long before it
/// arrives; what the battles make themselves (the clones of missing figures, the arrow pools, the effects, the fire)
/// is measured.
/// Both run once per iteration: each battle run needs marches made before it.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class BattleBench
{
    // 25 s: each battle is over within 1 s of waiting, 20 s of fighting and the volley under way.
    private const int BattleFrames = 760;

    // A march shows its figures one every 0.1 s from its first placement: all 18 within 2 s.
    private const int ShowFrames = 60;

    private MarchWorld w = null!;
    private readonly List<WarMarchData> marches = new();

    /// <summary>Tweens the battles make: [0] as they start, [f] during frame f.</summary>
    private readonly int[] made = new int[BattleFrames + 1];

    private float plainTime;
    private readonly List<GameObject> plain = new();
    private int nextPlain;

    [GlobalSetup]
    public void Setup()
    {
        w = new MarchWorld();
        var engine = TweenEngine.Of(w.World);
        Arrive();
        var before = engine.Made;
        StartBattles();
        made[0] = (int)(engine.Made - before);
        var tweenFrames = 0L;
        for (var f = 1; f <= BattleFrames; f++)
        {
            before = engine.Made;
            w.Frames(1);
            made[f] = (int)(engine.Made - before);
            tweenFrames += engine.Count;
        }
        if (w.Wars.WarList.Count != 0 || engine.Count != 0) throw new InvalidOperationException("the battles outlast the run");
        var total = made.Sum();
        var frames = (double)tweenFrames / total;
        plainTime = (float)(frames / 30);
        // Objects enough that no plain tween replaces one still running on its object.
        var window = (int)Math.Ceiling(frames) + 1;
        var most = 0;
        for (var f = 0; f <= BattleFrames; f++)
        {
            var running = 0;
            for (var g = Math.Max(0, f - window); g <= f; g++) running += made[g];
            most = Math.Max(most, running);
        }
        for (var i = 0; i < most; i++)
        {
            var go = w.Template.Clone(w.MarchParent);
            go.SetActive(true);
            plain.Add(go);
        }
        Arrive();
        Battles();
        PlainTweens();
    }

    [GlobalCleanup]
    public void Cleanup() => w.Dispose();

    /// <summary>Ten marches on their way, their figures built and shown.</summary>
    [IterationSetup(Target = nameof(Battles))]
    public void Arrive()
    {
        marches.Clear();
        for (var i = 0; i < 10; i++)
        {
            var march = new WarMarchData { MarchObj = w.Template.Clone(w.MarchParent), nMarchbindid = 10_000 + i, nMarchType = 9, vSrcPos = new Vector3(0, 200, 0) };
            march.MarchObj.SetActive(true);
            march.PlayAnima(-90 + 20 * i, w.Marches);
            marches.Add(march);
        }
        w.Frames(ShowFrames);
    }

    private void StartBattles()
    {
        for (var i = 0; i < marches.Count; i++) w.Wars.AddWar(marches[i], new Vector3(300 * i, -300, -32));
    }

    [Benchmark]
    public void Battles()
    {
        StartBattles();
        w.Frames(BattleFrames);
    }

    /// <summary>The floor: plain moves, as many made on each frame as the battles make on it.</summary>
    [Benchmark(Baseline = true)]
    public void PlainTweens()
    {
        StartPlain(made[0]);
        for (var f = 1; f <= BattleFrames; f++)
        {
            w.Frames(1);
            StartPlain(made[f]);
        }
    }

    private void StartPlain(int n)
    {
        for (var k = 0; k < n; k++)
        {
            var i = nextPlain;
            nextPlain = (nextPlain + 1) % plain.Count;
            Tween.MoveTo(plain[i], new Vector3(i, -i - 200, -32), new TweenArgs { Time = plainTime, Ease = EaseType.EaseInCubic, IsLocal = true });
        }
    }
}

/// <summary>
/// A world on a manual clock with the march layer's part of the map scene (march parent, template march object,
/// line root), the managers it talks to, and the built-in templates and controllers it loads, in a folder of its own.
/// Log lines are made but not written, as in the running game.
/// </summary>
internal sealed class MarchWorld : IDisposable
{
    private const string MapPath = "Canvas3/ScrollView/Viewport/Content/Map";

    public readonly World World;
    public readonly MarchManager Marches;
    public readonly WarManager Wars;
    public readonly GameManager Game;
    public readonly Transform Content, MarchParent;
    public readonly GameObject Template;
    private readonly HostLoop loop;
    private readonly string folder;

    public MarchWorld()
    {
        ClientTypes.Register();
        MathScr.InitAnimaHash();
        World = new World(new ManualClock(1.0 / 30.0));
        World.Console.EchoToStandardError = false;
        loop = new HostLoop(World);
        AppFacade.Begin(World);
        folder = Directory.CreateTempSubdirectory("marchbench").FullName;
        MarchScene.WriteResources(World, folder, Enum.GetNames<AnimaType>());
        World.Services.Set(new BuiltinResources(folder));
        World.Services.Set(new Settings(Path.Combine(folder, Settings.DefaultFileName)));

        var gui = new GameObject(World, "GUIRoot", rect: true) { Tag = "GUIRoot" };
        var t = gui.Transform;
        foreach (var name in MapPath.Split('/')) t = new GameObject(World, name, rect: true, parent: t).Transform;
        Content = t.Parent!;
        MarchParent = new GameObject(World, "MarchParent", rect: true, parent: t).Transform;
        Template = MarchScene.MarchObject(World, new GameObject(World, "Build", rect: true, parent: t).Transform);
        new GameObject(World, "LineRoot", rect: true, parent: t);

        var host = new GameObject(World, ManagerName.Game);
        T Add<T>(string key) where T : Component, new()
        {
            var m = host.AddComponent<T>();
            AppFacade.Instance.AddManager(key, m);
            return m;
        }
        Add<TimerManager>(ManagerName.Timer);
        var map = Add<MapManager>(ManagerName.Map);
        Game = Add<GameManager>(ManagerName.Game);
        Marches = Add<MarchManager>(ManagerName.March);
        Wars = Add<WarManager>(ManagerName.War);
        Game.UserHash = new Hashtable { ["id"] = 1.0 };
        Game.SetSystemTime(1_000_000_000, 0);
        map.nMePosX = map.nMePosY = 256;
        Util.gamemager = Game;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) loop.Frame();
    }

    public void Dispose()
    {
        Util.gamemager = null;
        Directory.Delete(folder, recursive: true);
    }
}
