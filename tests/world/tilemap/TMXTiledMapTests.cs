/*
 * Tests the component that turns parsed TMX data into drawable layers. Build joins two fixed
 * tilesets with layers from TmxKit, parses the XML in memory and hands the result to a map
 * component on a fresh game object. The first two tests inspect the layers straight after that
 * build, while the mesh test also sets up a camera and steps the world before it looks at vertex
 * counts.
 */
using System.Numerics;
using Engine;

namespace WorldMap.Tests;

/// <summary>The background component: which layers it makes, with which tileset, and how each is drawn.</summary>
public sealed class TMXTiledMapTests
{
    private readonly World world = new(new ManualClock());

    public TMXTiledMapTests() => world.Console.EchoToStandardError = false;

    /// <summary>
    /// At 32 by 32 per tile, a.png holds 2 by 2 tiles and b.png 4 by 2, so gids 1 to 4 belong to a
    /// and 5 to 12 to b.
    /// </summary>
    private const string TwoTilesets =
        "<tileset firstgid=\"1\" name=\"a\" tilewidth=\"32\" tileheight=\"32\"><image source=\"a.png\" width=\"64\" height=\"64\"/></tileset>" +
        "<tileset firstgid=\"5\" name=\"b\" tilewidth=\"32\" tileheight=\"32\"><image source=\"b.png\" width=\"128\" height=\"64\"/></tileset>";

    /// <summary>
    /// Gids run row by row for a 2 by 2 layer, so pass four of them, with 0 for an empty cell.
    /// </summary>
    private static string Layer(string name, uint[] gids, bool visible = true) =>
        TmxKit.Layer(TmxKit.Data("csv", gids, 2), 2, 2, visible ? "" : " visible=\"0\"", name);

    private TMXTiledMap Build(params string[] layers)
    {
        var go = new GameObject(world, "BG");
        go.AddComponent<MeshRenderer>().Material = new Material { Name = "bg" };
        var map = go.AddComponent<TMXTiledMap>();
        map.bIsInited = true;
        var info = TmxKit.Read(TmxKit.Map(TwoTilesets + string.Concat(layers), "version=\"1.0\" orientation=\"orthogonal\" width=\"2\" height=\"2\" tilewidth=\"32\" tileheight=\"32\""))!;
        map.buildWithMapInfo(info);
        return map;
    }

    [Fact]
    public void VisibleLayersTakeTheKeysInOrderHiddenOnesUseNoneAndEmptyOnesUseOneButMakeNoLayer()
    {
        // The empty layer uses up key 0 without an entry and the hidden one takes no key, so
        // ground gets 1 and top gets 2.
        var map = Build(Layer("empty", [0, 0, 0, 0]), Layer("hidden", [1, 1, 1, 1], visible: false), Layer("ground", [1, 2, 3, 4]), Layer("top", [6, 0, 0, 7]));
        Assert.Equal(["1", "2"], map._tmxLayers.Keys.Order());
        Assert.Equal("ground", map._tmxLayers["1"].getLayerName());
        Assert.Same(map._tmxLayers["2"], map.getLayer("top"));
        Assert.Null(map.layerNamed("hidden"));
    }

    [Fact]
    public void ALayerDrawsWithTheLastTilesetItsGidsReach()
    {
        var map = Build(Layer("a", [1, 2, 0, 4]), Layer("b", [5, 6, 7, 8]));
        Assert.Equal("a", map.getLayer("a")!.getTileSet()._name);
        Assert.Equal("b", map.getLayer("b")!.getTileSet()._name);
        // The map has a single image size, here that of b.png, the tileset of the layer built
        // last.
        Assert.Equal(new Size(128, 64), map._imageSize);
    }

    [Fact]
    public void EachVisibleLayerHasAMeshOfItsOwnTheFirstOnTheBackgroundTheOthersOnChildrenSharingItsMaterial()
    {
        var map = Build(Layer("ground", [1, 2, 3, 4]), Layer("top", [5, 0, 0, 6]));
        var cam = new GameObject(world, "cam").AddComponent<Camera>();
        cam.OrthographicSize = 100;
        cam.Transform.LocalPosition = new Vector3(32, 32, -100);
        map.MapCamera = cam;
        map.meshTrans = map.Transform;
        world.Step();
        world.Step();
        var child = map.Transform.Find("Layer1")!;
        // Each filled cell adds four vertices: ground has 4 tiles and so 16, top has 2 tiles
        // beside its two zeros and so 8.
        Assert.Equal(16, map.GetComponent<MeshFilter>()!.Mesh!.VertexCount);
        Assert.Equal(8, child.GetComponent<MeshFilter>()!.Mesh!.VertexCount);
        Assert.Same(map.GetComponent<MeshRenderer>()!.Material, child.GetComponent<MeshRenderer>()!.Material);
    }
}
