using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;
using Quillbase;

/// <summary>
/// Repainting the dominion minimap (a 512 × 512 texture) from a script table of 40 alliances holding 30,000 tiles,
/// against the floor of copying the original pixels, writing the same 30,000 pixels and uploading the texture once.
/// The repaint should stay within twice the floor.
/// </summary>
[MemoryDiagnoser]
public class DominionRepaintBench
{
    private const int Size = 512, Alliances = 40, Tiles = 30_000;

    private MapManager map = null!;
    private Hashtable table = null!;
    private Texture2D floorTexture = null!;
    private Color32[] original = [], work = [];
    private int[] pixels = [];
    private Color32[] colours = [];

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new ManualClock());
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        map = new GameObject(world, "GameManager").AddComponent<MapManager>();
        map.DominionRT = new Texture2D(Size, Size, "Dominion");
        floorTexture = new Texture2D(Size, Size, "Floor");
        original = floorTexture.GetPixels32();
        work = new Color32[original.Length];
        var random = new Random(9);
        var colourTable = new Hashtable();
        colours = new Color32[Alliances];
        var lands = new Hashtable();
        pixels = new int[Tiles];
        var n = 0;
        for (var a = 0; a < Alliances; a++)
        {
            colourTable[(double)a] = new Hashtable { ["r"] = random.NextDouble(), ["g"] = random.NextDouble(), ["b"] = random.NextDouble(), ["a"] = 1.0 };
            var group = new Hashtable();
            for (var i = 0; i < Tiles / Alliances; i++)
            {
                int x = random.Next(2, 512), y = random.Next(2, 512);
                group[(double)(i + 1)] = new Hashtable { ["x"] = (double)x, ["y"] = (double)y };
                var p = Size / 2 + (x - y) / 2 + Size * ((x + y) / 2);
                pixels[n++] = Math.Clamp(Size - p / Size, 0, Size - 1) * Size + p % Size;
            }
            lands[(double)a] = new Hashtable { ["tileList"] = new Hashtable { [1.0] = group } };
        }
        map.InitAlliance_color(colourTable);
        for (var a = 0; a < Alliances; a++) colours[a] = (Color32)map.Alliance_Colors[a];
        table = new Hashtable { [0.0] = lands };
    }

    [Benchmark]
    public int Repaint()
    {
        map.RefreshMiniMap(table);
        return map.DominionRT!.Version;
    }

    [Benchmark(Baseline = true)]
    public int Floor()
    {
        Array.Copy(original, work, work.Length);
        for (var i = 0; i < pixels.Length; i++) work[pixels[i]] = colours[i * Alliances / Tiles];
        floorTexture.SetPixels32(work);
        floorTexture.Apply();
        return floorTexture.Version;
    }
}
