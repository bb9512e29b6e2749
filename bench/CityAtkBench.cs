using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Quillbase;
using TestSupport;

namespace Bench;

/// <summary>
/// Walking frames of the city-attack troops: 29 enemy groups of six soldiers on their legs, the gate column of
/// three groups standing at the gate, and three standing defenders repeating their attack, against as many plain
/// linear moves and animators, laid out alike, in the same run. The legs are made very long so that nobody arrives while measured.
/// Memory per frame should read zero, and the troops should cost at most one and a half times the plain frame.
/// </summary>
[MemoryDiagnoser]
public class CityAtkBench
{
    private const int Groups = 29, Soldiers = 6, Defenders = 3;

    // Slow enough that a leg of some 800 units outlasts any run.
    private const float Crawl = 1e-4f;

    private ManualClock clock = null!;
    private World troops = null!;
    private World plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        ClientTypes.Register();
        MathScr.InitAnimaHash();
        clock = new ManualClock(1.0 / 30.0);
        troops = new World(clock);
        troops.Console.EchoToStandardError = false;
        var folder = ProcessFolder.Create("cityatk-bench");
        var controller = CityScene.Controller();
        foreach (var kind in new[] { nameof(AnimaType.CavalryMarch), nameof(AnimaType.BowMarch), nameof(AnimaType.MangoneMarch) })
        {
            var named = new AnimatorController(kind, controller.States);
            File.WriteAllBytes(Path.Combine(folder, kind + ".json"), named.ToJson());
        }
        File.WriteAllBytes(Path.Combine(folder, "figure.png"), controller.States[0].Frames[0].Texture.EncodeToPng());
        troops.Services.Set(new BuiltinResources(folder));

        var ctr = Scene(troops, controller);
        ctr.Init();
        for (var i = 0; i < Groups; i++) ctr.CreateAnima();
        ctr.GoToCityDoor();
        ctr.CreatOtherAnima();
        // Past the staggered starts and the column's march to the gate.
        for (var i = 0; i < 30 * 12; i++) TroopFrame();
        if (ctr.AnimaList.Count != Groups || troops.RoutineCount != Defenders)
            throw new InvalidOperationException($"{ctr.AnimaList.Count} groups and {troops.RoutineCount} routines after the start");

        plain = new World(clock);
        plain.Console.EchoToStandardError = false;
        // The same objects in the same shape: a moving object over each six figures, three over three each.
        var field = new GameObject(plain, "field", rect: true);
        for (var i = 0; i < Groups + 3 + Defenders; i++)
        {
            var go = Child(field, "g", Vector2.Zero);
            var defender = i >= Groups + 3;
            for (var k = 0; k < (defender ? 3 : Soldiers); k++) Figure(go, controller);
            if (i < Groups) Tween.MoveTo(go, new Vector3(800, 0, 0), new TweenArgs { IsLocal = true, Speed = Crawl, Ease = EaseType.Linear });
        }
        for (var i = 0; i < 5; i++) PlainFrame();
        // The start-up's garbage goes before measuring, so that both worlds' objects lie as a long run has them.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>The cinematic's troop part: the soldier templates, twelve start/end pairs, the gate path and the defenders' places.</summary>
    private static CityAtkCtr Scene(World world, AnimatorController controller)
    {
        var root = new GameObject(world, "CityAtk", rect: true);
        var ctr = root.AddComponent<CityAtkCtr>();
        var anima = Child(root, "anima", Vector2.Zero);
        var move = Child(anima, "Move", Vector2.Zero);
        for (var i = 0; i < Soldiers; i++) Figure(move, controller);
        var group = move.AddComponent<MoveAnima>();
        group.nLoopType = 2;
        group.SortList = [3, 3];
        group.fSpeed = Crawl;
        move.SetActive(false);
        var stand = Child(anima, "Stand_own", Vector2.Zero);
        for (var i = 0; i < 3; i++) Figure(stand, controller);
        stand.AddComponent<Atkstandanima>();
        stand.SetActive(false);
        Points(root, "begin", 12, i => new Vector2(1400 + 40 * (i % 4), -260 - 45 * i));
        Points(root, "end", 12, i => new Vector2(700, -380 - 18 * i));
        Points(root, "Myown", Defenders, i => new Vector2(540, -440 - 60 * i));
        Points(root, "soilderpath", 2, i => new Vector2(1100 - 200 * i, -470));
        Points(root, "soilderendpath", 3, i => new Vector2(650, -450 - 50 * i));
        return ctr;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 at)
    {
        var go = new GameObject(parent.World, name, rect: true, parent: parent.Transform);
        go.Transform.LocalPosition = new Vector3(at, 0);
        return go;
    }

    private static void Figure(GameObject parent, AnimatorController controller)
    {
        var figure = Child(parent, "s", Vector2.Zero);
        figure.AddComponent<Image>();
        figure.AddComponent<Animator>().Controller = controller;
    }

    private static void Points(GameObject root, string name, int n, Func<int, Vector2> at)
    {
        var parent = Child(root, name, Vector2.Zero);
        for (var i = 0; i < n; i++) Child(parent, i.ToString(System.Globalization.CultureInfo.InvariantCulture), at(i));
    }

    [Benchmark]
    public void TroopFrame()
    {
        clock.Tick();
        troops.Step();
    }

    [Benchmark(Baseline = true)]
    public void PlainFrame()
    {
        clock.Tick();
        plain.Step();
    }
}
