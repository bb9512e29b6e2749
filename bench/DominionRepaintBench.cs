using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Lua;
using Quillbase;

/// <summary>
/// Repainting the dominion minimap (a 512 × 512 texture) from a script table of 40 alliances holding 30,000 tiles,
/// as the client does it: the script's "GetTable" of the dominion list, through the table router, to the texture
/// written and uploaded. Against the floor of copying the original pixels, writing the same 30,000 pixels and
/// uploading the texture once; the repaint should stay within twice the floor.
/// </summary>
[MemoryDiagnoser]
public class DominionRepaintBench
{
    private const int Size = 512, Alliances = 40, Tiles = 30_000;

    private MapManager map = null!;
    private LuaState lua = null!;
    private LuaFunction repaint = null!;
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
        AppFacade.Instance.AddManager(ManagerName.Map, map);
        map.DominionRT = new Texture2D(Size, Size, "Dominion");
        floorTexture = new Texture2D(Size, Size, "Floor");
        original = floorTexture.GetPixels32();
        work = new Color32[original.Length];

        lua = new LuaState(LuaVm.LuaJit);
        lua.Start();
        DataConver.Register(lua, AppFacade.Instance);
        // The list as the sample's scripts build it: {[0] = {[alliance] = {tileList = {tiles}}}}, each tile {x =, y =}.
        lua.DoString("minimap_mgr = { MiniMapData = {} } function repaint() GetTable('minimap_mgr.MiniMapData.MapDominionList') end");
        lua.GetGlobal("minimap_mgr");
        lua.RawGetField(-1, "MiniMapData");
        lua.NewTable();
        lua.NewTable(0, Alliances);
        var random = new Random(9);
        var colourTable = new Hashtable();
        colours = new Color32[Alliances];
        pixels = new int[Tiles];
        var n = 0;
        for (var a = 0; a < Alliances; a++)
        {
            colourTable[(double)a] = new Hashtable { ["r"] = random.NextDouble(), ["g"] = random.NextDouble(), ["b"] = random.NextDouble(), ["a"] = 1.0 };
            lua.NewTable(0, 1);
            lua.NewTable(1, 0);
            lua.NewTable(Tiles / Alliances, 0);
            for (var i = 0; i < Tiles / Alliances; i++)
            {
                int x = random.Next(2, 512), y = random.Next(2, 512);
                lua.NewTable(0, 2);
                lua.Push((double)x);
                lua.RawSetField(-2, "x");
                lua.Push((double)y);
                lua.RawSetField(-2, "y");
                lua.RawSetI(-2, i + 1);
                var p = Size / 2 + (x - y) / 2 + Size * ((x + y) / 2);
                pixels[n++] = Math.Clamp(Size - p / Size, 0, Size - 1) * Size + p % Size;
            }
            lua.RawSetI(-2, 1);
            lua.RawSetField(-2, "tileList");
            lua.RawSetI(-2, a);
        }
        lua.RawSetI(-2, 0);
        lua.RawSetField(-2, "MapDominionList");
        lua.Top = 0;
        repaint = lua.GetFunction("repaint")!;
        map.InitAlliance_color(colourTable);
        for (var a = 0; a < Alliances; a++) colours[a] = (Color32)map.Alliance_Colors[a];
        repaint.Invoke();
        foreach (var p in pixels)
            if (Array.IndexOf(colours, map.DominionRT.GetPixel32(p % Size, p / Size)) < 0) throw new InvalidOperationException("the repaint missed a tile");
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark]
    public int Repaint()
    {
        repaint.Invoke();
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
