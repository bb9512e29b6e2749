/*
 * Generates map text, reads it into a layer, and then either asks the layer for positions and keys
 * or lets updateTiles build a mesh for a camera. LayerOf supplies the layer, Plane the transform
 * and the mesh filter that receives the mesh, and the camera decides which range of tiles is
 * built. The objects share one World, which the constructor sets up before each test. A test must
 * call updateTiles before it reads filter.Mesh, and again after each camera move or tile edit,
 * because the mesh and the layer's last range are brought up to date in that call.
 */
using System.Numerics;
using Engine;

namespace WorldMap.Tests;

/// <summary>
/// The background layers on real tile maps read by the reader, culled to a real camera: positions, keys, what
/// a frame builds and what it leaves alone, the mesh itself, and tile edits.
/// </summary>
public sealed class TMXLayerTests
{
    private readonly World world = new(new ManualClock());

    public TMXLayerTests()
    {
        world.Console.EchoToStandardError = false;
        // The portrait screen fixes the aspect at 720 / 1280 = 0.5625, so an orthographic
        // half-height of 100 shows a half-width of 56.25.
        world.Input.SetScreenSize(720, 1280);
        world.Step();
    }

    /// <summary>
    /// The 64 × 64 image holds 2 × 2 tiles, gids 1 to 4, which is why LayerOf wraps its gids after
    /// 4. Changing the image size would change each expected UV below.
    /// </summary>
    private const string Tileset = "<tileset firstgid=\"1\" name=\"t\" tilewidth=\"32\" tileheight=\"32\"><image source=\"t.png\" width=\"64\" height=\"64\"/></tileset>";

    private static string Header(string orientation, int w, int h, int tw = 32, int th = 32, string extra = "") =>
        $"version=\"1.0\" orientation=\"{orientation}\" width=\"{w}\" height=\"{h}\" tilewidth=\"{tw}\" tileheight=\"{th}\"{extra}";

    /// <summary>
    /// A refused map throws here, so a bad header shows up as a setup error rather than as a null
    /// further on.
    /// </summary>
    private static TMXMapInfo MapOf(string header, string body) => TmxKit.Read(TmxKit.Map(body, header)) ?? throw new InvalidOperationException("map not read");

    /// <summary>A layer of w × h tiles whose gids count 1, 2, 3, 4 and round again (0 where <paramref name="gid"/> says so).</summary>
    private static TMXLayer LayerOf(string orientation, int w, int h, int tw = 32, int th = 32, string extra = "", Func<int, uint>? gid = null)
    {
        // Without a callback, cell 5 gets 5 % 4 + 1 = 2. A callback decides each cell by itself
        // and may add flip bits to the gid.
        var gids = Enumerable.Range(0, w * h).Select(i => gid?.Invoke(i) ?? (uint)(i % 4 + 1)).ToArray();
        var info = MapOf(Header(orientation, w, h, tw, th, extra), Tileset + TmxKit.Layer(TmxKit.Data("csv", gids, w), w, h));
        return TMXLayer.create(info.getTilesets()[0], info.getLayers()[0], info);
    }

    private Camera OrthoCamera(Vector2 centre, float size)
    {
        // The size is half the height of the view. The camera stands at z = -100, in front of the
        // plane, which stays at z = 0.
        var cam = new GameObject(world, "cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.Transform.LocalPosition = new Vector3(centre, -100);
        return cam;
    }

    private (Transform Plane, MeshFilter Filter) Plane()
    {
        var go = new GameObject(world, "bg");
        return (go.Transform, go.AddComponent<MeshFilter>());
    }

    /// <summary>
    /// Rows count down from the top while positions count up, so on this map of two rows orthogonal
    /// (1, 0) gives (1 · 32, (2 - 1 - 0) · 16) = (32, 16). Hexagonal columns are 24 apart, three
    /// quarters of a tile, and column 1 sinks by half a tile, from 16 to 8. In the staggered cases
    /// the index decides which rows or columns are shifted by half a tile, so odd and even give
    /// different places for the same tile.
    /// </summary>
    public static TheoryData<string, string, int, int, Vector2> Positions => new()
    {
        // 3 × 2 tiles of 32 × 16
        { "orthogonal", "", 1, 0, new(32, 16) },
        { "isometric", "", 1, 0, new(48, 8) },
        { "hexagonal", "", 1, 0, new(24, 8) },
        { "hexagonal", "", 2, 1, new(48, 0) },
        { "staggered", " staggeraxis=\"y\" staggerindex=\"odd\"", 0, 0, new(-16, 8) },
        { "staggered", " staggeraxis=\"y\" staggerindex=\"odd\"", 0, 1, new(0, 0) },
        { "staggered", " staggeraxis=\"y\" staggerindex=\"even\"", 0, 0, new(0, 8) },
        { "staggered", " staggeraxis=\"y\" staggerindex=\"even\"", 0, 1, new(-16, 0) },
        { "staggered", " staggeraxis=\"x\" staggerindex=\"odd\"", 1, 0, new(16, 8) },
        { "staggered", " staggeraxis=\"x\" staggerindex=\"odd\"", 0, 0, new(0, 16) },
        { "staggered", " staggeraxis=\"x\" staggerindex=\"even\"", 0, 0, new(0, 8) },
        { "staggered", " staggeraxis=\"x\" staggerindex=\"even\"", 1, 0, new(16, 16) },
    };

    [Theory, MemberData(nameof(Positions))]
    public void TilesStandWhereTheirOrientationPutsThem(string orientation, string extra, int x, int y, Vector2 expected) =>
        Assert.Equal(expected, LayerOf(orientation, 3, 2, 32, 16, extra).getPositionAt(new Vector2(x, y)));

    [Theory]
    [InlineData("odd")]
    [InlineData("even")]
    public void EveryTileOfAStaggeredXLayerHasAKeyOfItsOwnWhateverTheWidth(string index)
    {
        // Odd widths are the hard case, because half the width is not whole and the two half rows
        // differ in length: at width 3, columns 0 and 2 fill one and column 1 the other.
        for (var w = 1; w <= 9; w++)
        {
            var layer = LayerOf("staggered", w, 3, extra: $" staggeraxis=\"x\" staggerindex=\"{index}\"");
            var keys = new HashSet<int>();
            for (var y = 0; y < 3; y++)
                for (var x = 0; x < w; x++)
                {
                    var key = layer.calcZOrder(x, y);
                    // Keys within 0 to 3w - 1 that never repeat use up the whole range, so no slot
                    // is shared and none is left empty.
                    Assert.InRange(key, 0, w * 3 - 1);
                    Assert.True(keys.Add(key), $"width {w}: ({x}, {y}) shares key {key}");
                }
        }
    }

    /// <summary>
    /// For row 1 of width 4 the formula starts at 4, odd columns add 2 and each pair of columns
    /// adds 1, so x = 3 gives 4 + 2 + 1 = 7.
    /// </summary>
    [Fact]
    public void OnAnEvenWidthTheHalfRowsOfOddIndexKeepTheirUsualKeys()
    {
        var layer = LayerOf("staggered", 4, 2, extra: " staggeraxis=\"x\" staggerindex=\"odd\"");
        // lw · y + lw · (x mod 2) · 0.5 + x div 2
        Assert.Equal([4, 6, 5, 7], Enumerable.Range(0, 4).Select(x => layer.calcZOrder(x, 1)));
    }

    [Fact]
    public void TheFirstUpdateBuildsInsidePansLeaveTheMeshAloneAndAPanOutRecyclesOnlyWhatLeft()
    {
        var layer = LayerOf("orthogonal", 40, 40);
        var (plane, filter) = Plane();
        var cam = OrthoCamera(new Vector2(640, 640), 64);
        layer.updateTiles(plane, filter, cam);
        var mesh = filter.Mesh!;
        var built = mesh.Version;
        // These four bounds are inclusive, hence the + 1 in the counts that follow.
        var first = (layer._xLastBegin, layer._xLastEnd, layer._yLastBegin, layer._yLastEnd);
        var inView = layer._totalQuads.Count;
        // No cell of this layer has gid 0, so each cell in the range owns exactly one quad.
        Assert.Equal((first.Item2 - first.Item1 + 1) * (first.Item4 - first.Item3 + 1), inView);
        Assert.Equal(inView * 4, mesh.VertexCount);
        // Nothing has left the view yet, so no quad waits for reuse.
        Assert.Empty(layer._QuadBuffer);

        // Inside the margins: no rebuild, back and forth.
        foreach (var dx in new[] { 5f, -5f, 0f })
        {
            // A shift of 5 is far less than a tile of 32.
            cam.Transform.LocalPosition = new Vector3(640 + dx, 640, -100);
            layer.updateTiles(plane, filter, cam);
        }
        Assert.Equal(built, mesh.Version);

        // The dictionary is copied because the layer goes on changing its own, but the quads
        // inside are the same objects, so they can be recognised after the pan.
        var kept = new Dictionary<int, V3F_T2F_Quad>(layer._totalQuads);
        // A pan of 96 is 3 · 32, so the range moves by exactly three columns.
        cam.Transform.LocalPosition = new Vector3(640 + 96, 640, -100);
        layer.updateTiles(plane, filter, cam);
        Assert.NotEqual(built, mesh.Version);
        Assert.Equal(first.Item1 + 3, layer._xLastBegin);
        // Three columns left the view: their quads wait in the buffer, or were taken again for the three that came in.
        var left = 3 * (first.Item4 - first.Item3 + 1);
        Assert.Equal(inView, layer._totalQuads.Count);
        // As many tiles came in as went out, so each quad put in the buffer was taken out again
        // within the same update.
        Assert.Empty(layer._QuadBuffer);
        // Counts the tiles that stayed in view and kept their own quad object under the same key.
        var reused = kept.Count(k => layer._totalQuads.TryGetValue(k.Key, out var q) && ReferenceEquals(q, k.Value));
        Assert.Equal(inView - left, reused);
        // Quads known from before, less those still under their old key, are the ones that now
        // serve a new tile. There must be three columns of them, which shows that none was newly
        // made.
        Assert.Equal(left, layer._totalQuads.Values.Count(q => kept.Values.Contains(q)) - reused);
    }

    [Fact]
    public void ATwoByTwoMapBecomesFourDiamondsWithTheirCornersUvsAndTriangles()
    {
        var layer = LayerOf("orthogonal", 2, 2);
        var (plane, filter) = Plane();
        layer.updateTiles(plane, filter, OrthoCamera(new Vector2(32, 32), 100));
        var mesh = filter.Mesh!;
        // Each quad adds six indexes, 0, 1, 2 and 3, 2, 1, raised by 4 for each quad before it.
        // The two triangles share the edge from bl to tr.
        Assert.Equal([0, 1, 2, 3, 2, 1, 4, 5, 6, 7, 6, 5, 8, 9, 10, 11, 10, 9, 12, 13, 14, 15, 14, 13], mesh.Triangles.ToArray());
        // Tile (0, 0), gid 1: the cell from (0, 32) to (32, 64); tl bottom, bl left, tr right, br top.
        Assert.Equal(new Vector3[] { new(16, 32, 0), new(0, 48, 0), new(32, 48, 0), new(16, 64, 0) }, mesh.Vertices.ToArray()[..4]);
        // V runs upwards, so the upper left quarter of the image covers v from 0.5 to 1, and the
        // diamond's corners take the middles of that quarter's sides.
        Assert.Equal(new Vector2[] { new(0.25f, 0.5f), new(0, 0.75f), new(0.5f, 0.75f), new(0.25f, 1) }, mesh.Uv.ToArray()[..4]);
        // Tile (1, 1), gid 4: the cell from (32, 0) to (64, 32), the image's lower right quarter.
        Assert.Equal(new Vector3[] { new(48, 0, 0), new(32, 16, 0), new(64, 16, 0), new(48, 32, 0) }, mesh.Vertices.ToArray()[12..]);
        Assert.Equal(new Vector2[] { new(0.75f, 0), new(0.5f, 0.25f), new(1, 0.25f), new(0.75f, 0.5f) }, mesh.Uv.ToArray()[12..]);
    }

    /// <summary>
    /// In each row, entry i names the unflipped corner whose UV corner i now shows. The horizontal
    /// flip swaps bl and tr and leaves bottom and top alone; the vertical flip swaps tl and br; the
    /// diagonal flip gives tl the UV of tr and bl that of br.
    /// </summary>
    public static TheoryData<uint, int[]> Flips => new()
    {
        // The UVs of the four corners (tl bottom, bl left, tr right, br top), as indexes into the unflipped ones.
        { 0, [0, 1, 2, 3] },
        { TMXTileFlags.kTMXTileHorizontalFlag, [0, 2, 1, 3] },
        { TMXTileFlags.kTMXTileVerticalFlag, [3, 1, 2, 0] },
        { TMXTileFlags.kTMXTileDiagonalFlag, [2, 3, 0, 1] },
    };

    [Theory, MemberData(nameof(Flips))]
    public void FlipBitsMirrorThePictureInsideTheCell(uint flag, int[] from)
    {
        var plain = LayerOf("orthogonal", 1, 1, gid: _ => 1);
        // The two layers differ in the flag bit alone, so any difference between the meshes comes
        // from the flip.
        var flipped = LayerOf("orthogonal", 1, 1, gid: _ => 1 | flag);
        var (p1, f1) = Plane();
        var (p2, f2) = Plane();
        var cam = OrthoCamera(new Vector2(16, 16), 100);
        plain.updateTiles(p1, f1, cam);
        flipped.updateTiles(p2, f2, cam);
        // A flip must not move the corners; it only changes which part of the picture each one
        // shows.
        Assert.Equal(f1.Mesh!.Vertices.ToArray(), f2.Mesh!.Vertices.ToArray());
        var uv = f1.Mesh.Uv.ToArray();
        Assert.Equal(from.Select(i => uv[i]), f2.Mesh.Uv.ToArray());
    }

    [Fact]
    public void EditsRebuildOnTheNextUpdateAndOnlyRealChangesCount()
    {
        var layer = LayerOf("orthogonal", 2, 2);
        var (plane, filter) = Plane();
        var cam = OrthoCamera(new Vector2(32, 32), 100);
        layer.updateTiles(plane, filter, cam);
        var mesh = filter.Mesh!;
        var v = mesh.Version;

        // Cell (0, 0) already holds gid 1, so this edit changes nothing and must not cost a
        // rebuild.
        layer.setTileGID(1, new Vector2(0, 0));
        layer.updateTiles(plane, filter, cam);
        Assert.Equal(v, mesh.Version);

        // The flags travel apart from the gid. The unchecked cast keeps the bits of a flag that
        // does not fit a positive int.
        layer.setTileGID(4, new Vector2(0, 0), unchecked((int)TMXTileFlags.kTMXTileHorizontalFlag));
        Assert.Equal(4, layer.getTileGIDAt(new Vector2(0, 0), out var flags));
        Assert.Equal(unchecked((int)TMXTileFlags.kTMXTileHorizontalFlag), flags);
        layer.updateTiles(plane, filter, cam);
        Assert.NotEqual(v, mesh.Version);
        Assert.Equal(16, mesh.VertexCount);

        // An empty cell has no quad, so the mesh drops from four quads to three: 12 vertices and
        // 18 indexes.
        layer.removeTileAt(new Vector2(1, 0));
        layer.updateTiles(plane, filter, cam);
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(18, mesh.Triangles.ToArray().Length);
        // Restoring brings back gid 2, the one the cell held when it was removed.
        layer.restoreTileAt(new Vector2(1, 0));
        layer.updateTiles(plane, filter, cam);
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(2, layer.getTileGIDAt(new Vector2(1, 0), out _));
        // The tile is back already, so this second call has nothing to restore and must simply
        // pass without throwing.
        layer.restoreTileAt(new Vector2(1, 0));

        // Setting gid 0 counts as a removal: the old gid 3 is kept under the cell's index, 0 + 1 ·
        // 2 = 2.
        layer.setTileGID(0, new Vector2(0, 1));
        Assert.Equal(3, layer._removedTileBak[2]);
        layer.setTiles([1, 1, 1, 1]);
        layer.updateTiles(plane, filter, cam);
        // Vertex 13 is the bl corner of the fourth quad (4 · 3 + 1). Its UV is that of gid 1, so
        // setTiles replaced the gid 4 that stood there, and the emptied cell has a quad again.
        Assert.Equal(new Vector2(0, 0.75f), mesh.Uv.ToArray()[13]);
        // A cell outside the 2 × 2 layer reads as gid 0 rather than throwing.
        Assert.Equal(0, layer.getTileGIDAt(new Vector2(5, 5), out _));
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void TheRangeCoversTheTilesUnderAllFourCornersOfATiltedView(float pitch)
    {
        // The map is 6400 units wide and the camera stands over its middle, which keeps the map's
        // edges out of the view.
        var layer = LayerOf("orthogonal", 200, 200);
        var (plane, filter) = Plane();
        var cam = new GameObject(world, "cam").AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        cam.Transform.LocalPosition = new Vector3(3200, 3200, -400);
        cam.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        layer.updateTiles(plane, filter, cam);
        foreach (var corner in new Vector2[] { new(0, 0), new(1, 0), new(0, 1), new(1, 1) })
        {
            // A tilted view cuts the plane in a trapezoid, so two opposite corners would not be
            // enough to bound it. Both signs of pitch are tried, since the wide side changes ends.
            var p = TMXLayer.RayCrossWithPlaneXY(cam.ViewportPointToRay(corner), plane);
            // Turns the hit point into fractional tile coordinates, with y flipped because row 0
            // is at the top: p.Y = 3200 gives 200 - 1 - 100 = 99.
            float x = p.X / 32, y = 200 - 1 - p.Y / 32;
            // The last tile reaches one whole cell beyond its index, so a point inside it may lie
            // up to 1 above the inclusive end.
            Assert.InRange(x, layer._xLastBegin, layer._xLastEnd + 1);
            Assert.InRange(y, layer._yLastBegin, layer._yLastEnd + 1);
        }
    }

    [Fact]
    public void AHexagonalLayerCullsToTheTilesItShows()
    {
        var layer = LayerOf("hexagonal", 60, 60);
        var (plane, filter) = Plane();
        var cam = OrthoCamera(new Vector2(700, 900), 100);
        layer.updateTiles(plane, filter, cam);
        float halfH = 100, halfW = 100 * 720f / 1280;
        for (var y = 0; y < 60; y++)
            for (var x = 0; x < 60; x++)
            {
                // getPositionAt gives the lower left corner of the cell; half of the 32 × 32 tile
                // leads to its centre.
                var c = layer.getPositionAt(new Vector2(x, y)) + new Vector2(16, 16);
                if (MathF.Abs(c.X - 700) > halfW || MathF.Abs(c.Y - 900) > halfH) continue;
                // The check goes one way: a tile whose centre is in view must be in the range, but
                // the range may hold more than that.
                Assert.True(x >= layer._xLastBegin && x <= layer._xLastEnd && y >= layer._yLastBegin && y <= layer._yLastEnd, $"({x}, {y}) shows but is left out");
            }
    }
}
