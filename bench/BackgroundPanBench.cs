/*
 * Times the layer's culling and mesh rebuilds against a hand-written fill of the same tiles. Setup
 * builds the scene for one zoom: a camera that stays still, the layer under test, and a table of
 * quads read from a second layer expanded over the whole map. Pan and Floor then move the same
 * content transform through Start and Step, so both see identical views. Pan leaves the culling
 * and the mesh to updateTiles, while Floor gets its tiles from Range and fills its own mesh.
 * Because the transform is shared, each run has to call Start before its first Step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// A diagonal pan of 120 frames over the world's background (513 × 1025 staggered tiles of 128 × 64) seen by the
/// map's perspective camera at three zooms, culled and rebuilt by the layer as the view leaves each built range,
/// against the floor of filling the mesh for the same ranges from a precomputed table of every tile's quad. The
/// layer should stay within twice the floor; the memory column should read zero (rebuilds included).
/// </summary>
[MemoryDiagnoser]
public class BackgroundPanBench
{
    private const int Width = 513, Height = 1025, Frames = 120;

    [Params(0.45f, 0.7f, 1.3f)]
    public float Zoom;

    private Camera camera = null!;
    private Transform content = null!, plane = null!;
    private MeshFilter filter = null!, floorFilter = null!;
    private TMXLayer layer = null!;
    private V3F_T2F_Quad[] table = [];
    private int[] gids = [];
    /// <summary>
    /// Scratch space for Floor, starting at 1,024 quads of four vertices, four uvs and six indices.
    /// As fields, the arrays keep any growth from one call to the next.
    /// </summary>
    private Vector3[] vertices = new Vector3[4096];
    private Vector2[] uvs = new Vector2[4096];
    private int[] indices = new int[6144];
    private static readonly Vector2[] corners = [new(0, 1), new(1, 1), new(0, 0), new(1, 0)];

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new ManualClock());
        world.Input.SetScreenSize(720, 1280);
        world.Step();
        camera = new GameObject(world, "MapCamera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60;
        camera.FarClipPlane = 5000;
        camera.Transform.LocalPosition = new Vector3(0, -900, -1057);
        camera.Transform.LocalEulerAngles = new Vector3(342.5f, 0, 0);
        content = new GameObject(world, "Content").Transform;
        // Zoom scales the content and leaves the camera alone, so a smaller value puts more tiles
        // under the same view rays.
        content.LocalScale = new Vector3(Zoom, Zoom, 1);
        plane = new GameObject(world, "BG", parent: content).Transform;
        // Lowers the plane by the full map height: staggered rows advance by half a tile, so 1025
        // rows take (1025 + 1) × 32 = 32832.
        plane.LocalPosition = new Vector3(0, -32832, 0);
        filter = plane.GameObject.AddComponent<MeshFilter>();
        floorFilter = new GameObject(world, "floor").AddComponent<MeshFilter>();

        var map = new TMXMapInfo();
        map.setOrientation((int)TMXOrientation.Staggered);
        map.setStaggerAxis((int)TMXStaggerAxis.Y);
        map.setStaggerIndex((int)TMXStaggerIndex.Even);
        map.setMapSize(new Size(Width, Height));
        map.setTileSize(new Size(128, 64));
        var tileset = new TMXTilesetInfo { _firstGid = 1, _tileSize = new Size(128, 64), _imageSize = new Size(512, 64) };
        gids = new int[Width * Height];
        var random = new Random(5);
        // Gids 1 to 4 cover the four 128-wide tiles of the 512-wide image, counted from _firstGid.
        // The fixed seed gives each run the same map.
        for (var i = 0; i < gids.Length; i++) gids[i] = 1 + random.Next(4);
        var info = new TMXLayerInfo { _name = "TileLayer", _layerSize = new Size(Width, Height), _tiles = gids };
        layer = TMXLayer.create(tileset, info, map);

        // The floor's table: every tile's quad, as the layer would fill it.
        table = new V3F_T2F_Quad[gids.Length];
        // Expanding a separate layer leaves the measured one to its own view-dependent range. The
        // probe's quads are found through calcZOrder and stored by row, as Floor reads them: tile
        // (3, 2) goes to 3 + 2 × 513 = 1029.
        var probe = TMXLayer.create(tileset, new TMXLayerInfo { _layerSize = new Size(Width, Height), _tiles = gids }, map);
        probe.updateTotalQuads(0, Width - 1, 0, Height - 1);
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) table[x + y * Width] = probe._totalQuads[probe.calcZOrder(x, y)];
        Start();
        // One unmeasured run of each benchmark creates the meshes and grows the buffers, keeping
        // those one-off allocations out of the memory column.
        Pan();
        Floor();
    }

    /// <summary>
    /// Brings content point (32832, -16416), the middle of a 65664 × 32832 area, to (2000, -2000)
    /// at any zoom, because the scale applies before the offset. The 120 steps then carry it to
    /// (-880, -560).
    /// </summary>
    private void Start() => content.LocalPosition = new Vector3(-32832 * Zoom + 2000, 16416 * Zoom - 2000, 0);

    /// <summary>
    /// The move is applied after scaling, so one frame crosses about 53 content units in x at zoom
    /// 0.45 but only about 18 at 1.3.
    /// </summary>
    private void Step() => content.LocalPosition += new Vector3(-24, 12, 0);

    [Benchmark]
    public int Pan()
    {
        Start();
        for (var f = 0; f < Frames; f++)
        {
            Step();
            layer.updateTiles(plane, filter, camera);
        }
        return filter.Mesh!.VertexCount;
    }

    /// <summary>The same ranges, each rebuilt from the table whenever the layer's rule rebuilds, with the same mesh upload.</summary>
    [Benchmark(Baseline = true)]
    public int Floor()
    {
        Start();
        // An end below its start marks an empty range, so a call begins with nothing built and its
        // first view of the map forces a fill.
        int x0 = 0, x1 = -1, y0 = 0, y1 = -1;
        var mesh = floorFilter.Mesh ??= new Mesh();
        for (var f = 0; f < Frames; f++)
        {
            Step();
            var (bx, ex, by, ey) = Range();
            // Skips the frame while the built range still contains the wanted one. With columns
            // 100 to 110 built, a view of 101 to 110 is skipped and one of 101 to 111 rebuilds.
            if (x0 <= bx && x1 >= ex && y0 <= by && y1 >= ey) continue;
            (x0, x1, y0, y1) = (bx, ex, by, ey);
            var k = 0;
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var q = table[x + y * Width];
                    // Testing the vertices alone is enough, since the three arrays double together
                    // and keep their 4:4:6 ratio. At k = 1024 the need is 4100 against 4096, so
                    // they grow to 8192, 8192 and 12288.
                    if (4 * k + 4 > vertices.Length) { Array.Resize(ref vertices, vertices.Length * 2); Array.Resize(ref uvs, uvs.Length * 2); Array.Resize(ref indices, indices.Length * 2); }
                    vertices[4 * k] = q.tl.vertices; uvs[4 * k] = q.tl.texCoords;
                    vertices[4 * k + 1] = q.bl.vertices; uvs[4 * k + 1] = q.bl.texCoords;
                    vertices[4 * k + 2] = q.tr.vertices; uvs[4 * k + 2] = q.tr.texCoords;
                    vertices[4 * k + 3] = q.br.vertices; uvs[4 * k + 3] = q.br.texCoords;
                    var b = 4 * k;
                    var i = 6 * k;
                    // With the corners stored as tl, bl, tr, br, the two triangles share the bl–tr
                    // edge and wind the same way.
                    indices[i] = b; indices[i + 1] = b + 1; indices[i + 2] = b + 2;
                    indices[i + 3] = b + 3; indices[i + 4] = b + 2; indices[i + 5] = b + 1;
                    k++;
                }
            mesh.Clear();
            // The counts matter because the buffers are usually longer than the fill and may hold
            // quads of an earlier, larger range past its end.
            mesh.SetVertices(vertices, 4 * k);
            mesh.SetTriangles(indices, 6 * k);
            mesh.SetUv(uvs, 4 * k);
        }
        return mesh.VertexCount;
    }

    /// <summary>The layer's range for the current view, computed the same way.</summary>
    private (int, int, int, int) Range()
    {
        // The camera is pitched, so the view's footprint on the plane is not a rectangle; the
        // bounds have to be taken over all four corners.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var v in corners)
        {
            var p = TMXLayer.RayCrossWithPlaneXY(camera.ViewportPointToRay(v), plane);
            var t = Vector3.Transform(new Vector3(p, 0), layer._tileToNodeTransformInversed);
            minX = MathF.Min(minX, t.X); maxX = MathF.Max(maxX, t.X);
            minY = MathF.Min(minY, t.Y); maxY = MathF.Max(maxY, t.Y);
        }
        // Pads the bounds, then clamps them to the map. For x from 10.3 to 20.2 the columns are 9
        // to 22; for y from 30.4 to 40.1 the rows are 29 to 44.
        return (Math.Max(0, (int)MathF.Floor(minX) - 1), Math.Min(Width - 1, (int)MathF.Ceiling(maxX) + 1),
            Math.Max(0, (int)MathF.Floor(minY + 1) - 2), Math.Min(Height - 1, 2 + (int)MathF.Ceiling(maxY + 1)));
    }
}
