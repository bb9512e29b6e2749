using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Quillbase;
using TestSupport;

namespace Bench;

/// <summary>A city map made in code for the city benchmarks: the built-in GUI root with a map of slots and scene groups.</summary>
internal static class CityScene
{
    private static readonly string[] Families = ["", "Idle", "Act", "Work", "Atk", "Die", "GoBack"];
    private static readonly string[] Directions = ["Up", "LeftUp", "Left", "LeftDown", "Down"];

    public static AnimatorController Controller()
    {
        var t = new Texture2D(2, 2, "figure");
        t.Fill(new Color32(200, 60, 60, 255));
        var sprite = Sprite.FromTexture(t, "figure");
        var states = new List<AnimatorState>();
        foreach (var f in Families)
            foreach (var d in Directions)
                states.Add(new AnimatorState("Base Layer." + f + d, [sprite, sprite], 4, true));
        return new AnimatorController("Figure", states);
    }

    /// <summary>The world with the city's GUI root, its map under the scroll content, and the music manager the animations look for.</summary>
    public static (World World, ManualClock Clock, AllAnimaCtr Owner, Transform Map) Make(Action<Transform, AnimatorController> fill)
    {
        ClientTypes.Register();
        MathScr.InitAnimaHash();
        var clock = new ManualClock(1.0 / 30.0);
        var world = new World(clock);
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        var folder = ProcessFolder.Create("city-bench");
        BuiltinScene.Write(folder);
        var resources = new BuiltinResources(folder);
        world.Services.Set(resources);
        new GameObject(world, "EventSystem").AddComponent<EventSystem>();
        var gui = resources.Load<Template>(BuiltinScene.SceneFolder + "/GUIRoot")!.Instantiate(world);
        gui.Name = "GUIRoot";
        var host = new GameObject(world, "GameManager");
        AppFacade.Instance.AddManager(ManagerName.Music, host.AddComponent<MusicManager>());

        var content = gui.Transform.Find("Canvas/ScrollView/Viewport/Content")!;
        var map = new GameObject(world, "Map", rect: true, parent: content);
        var rt = (RectTransform)map.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(2048, -1024);
        var anima = new GameObject(world, "Anima", rect: true, parent: map.Transform);
        var owner = anima.AddComponent<AllAnimaCtr>();
        fill(map.Transform, Controller());
        gui.Transform.Find("Canvas")!.GameObject.SetActive(true);
        owner.PlayAnima();
        return (world, clock, owner, map.Transform);
    }

    public static T Group<T>(Transform map, AnimatorController controller, Vector2 at, int figures) where T : SceneAnima, new()
    {
        var go = new GameObject(map.World, "group", rect: true, parent: map.Find("Anima"));
        go.Transform.LocalPosition = new Vector3(at, 0);
        for (var i = 0; i < figures; i++)
        {
            var figure = new GameObject(map.World, "f" + i, rect: true, parent: go.Transform);
            figure.AddComponent<Image>();
            figure.AddComponent<Animator>().Controller = controller;
        }
        return go.AddComponent<T>();
    }
}

/// <summary>
/// The city's visibility check over 500 scene groups against a plain |dx| &lt; 400, |dy| ≤ 680 loop over the same
/// groups in the same run: the Ratio column should stay within 4.
/// </summary>
[MemoryDiagnoser]
public class CityVisibilityBench
{
    private AllAnimaCtr owner = null!;
    private SceneAnima[] groups = [];
    private Transform camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        var list = new List<SceneAnima>();
        (_, _, owner, _) = CityScene.Make((map, controller) =>
        {
            var random = new Random(5);
            for (var i = 0; i < 500; i++)
                list.Add(CityScene.Group<SimpeAnima>(map, controller, new Vector2(random.Next(-1500, 1500), random.Next(-900, 900)), 1));
        });
        groups = list.ToArray();
        camera = owner.CamerTrans!;
        // Past the first check, which pauses the groups out of view; later checks change nothing.
        owner.CheckAnimaObj();
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        var c = camera.Position;
        var visible = 0;
        foreach (var g in groups)
        {
            var p = g.Transform.Position;
            if (MathF.Abs(p.X - c.X) < 400 && MathF.Abs(p.Y - c.Y) <= 680) visible++;
        }
        return visible;
    }

    [Benchmark]
    public void CheckAnimaObj() => owner.CheckAnimaObj();
}

/// <summary>
/// One frame of the city in steady state: 12 building slots and 10 scene groups (idlers, formations, figures at
/// work) on the city canvas, with its scroll view and tap classifier. The memory column should read zero.
/// </summary>
[MemoryDiagnoser]
public class CityFrameBench
{
    private World world = null!;
    private ManualClock clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        (world, clock, _, _) = CityScene.Make((map, controller) =>
        {
            var build = new GameObject(map.World, "Build", rect: true, parent: map).Transform;
            for (var n = 1; n <= 12; n++)
            {
                var slot = new GameObject(map.World, n.ToString(System.Globalization.CultureInfo.InvariantCulture), rect: true, parent: build);
                slot.Transform.LocalPosition = new Vector3((n - 1) % 3 * 300 - 300, (n - 1) / 3 * 320 - 480, 0);
                slot.AddComponent<BoxCollider>().Size = new Vector3(220, 200, 1);
                var data = slot.AddComponent<RootData>();
                data.nPos = n;
                var picture = new GameObject(map.World, "Image0", rect: true, parent: slot.Transform);
                data.DataList.Add(new RootData.NodeData { BuildRect = (RectTransform)picture.Transform, BuildPic = picture.AddComponent<Image>() });
            }
            for (var i = 0; i < 4; i++) CityScene.Group<CommonAnima>(map, controller, new Vector2(i * 150 - 225, 0), 1).nDir = i * 2;
            for (var i = 0; i < 3; i++)
            {
                var block = CityScene.Group<FormationAnima>(map, controller, new Vector2(i * 200 - 200, -300), 1);
                block.SortList = [3, 2];
                block.nDir = 4 + i;
            }
            for (var i = 0; i < 3; i++) CityScene.Group<SimpeAnima>(map, controller, new Vector2(i * 200 - 200, 300), 2).nCurAnima = i;
        });
        // Past the staggered start and the first visibility checks.
        for (var i = 0; i < 90; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        clock.Tick();
        world.Step();
    }
}
