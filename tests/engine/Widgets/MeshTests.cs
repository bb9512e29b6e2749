/*
 * Checks how a Mesh turns triangle lists into quads, what its setters accept and copy, and that
 * refilling it costs no memory. Make builds small meshes and Drawn turns the quads back into a
 * sorted list of triangles, so the pairing tests compare what is drawn, not how the indexes are
 * arranged. Fill writes a larger mesh into buffers owned by the caller, for the allocation test.
 * Vertices go in before triangles throughout, because SetTriangles refuses an index that names no
 * vertex.
 */
using System.Numerics;

namespace Engine.Tests;

public class MeshTests
{
    /// <summary>A mesh with <paramref name="vertices"/> vertices along x and the given triangles.</summary>
    private static Mesh Make(int vertices, params int[] triangles)
    {
        var mesh = new Mesh();
        var points = new Vector3[vertices];
        // Alternating y between 0 and 1 keeps neighbouring points off a common line, so
        // consecutive triples have a real area.
        for (var i = 0; i < vertices; i++) points[i] = new Vector3(i, i % 2, 0);
        mesh.SetVertices(points);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    /// <summary>The triangles a list of quads draws (0-1-2 and 0-2-3 of each), each as a sorted triple, degenerate ones dropped.</summary>
    private static List<string> Drawn(ReadOnlySpan<int> quads)
    {
        // Sorting inside each triple and then across the list makes winding, starting corner and
        // quad order irrelevant. The final sort is ordinal, by text and not by number, and the
        // expected lists have to follow it.
        var result = new List<string>();
        for (var i = 0; i < quads.Length; i += 4)
        {
            Add(quads[i], quads[i + 1], quads[i + 2]);
            Add(quads[i], quads[i + 2], quads[i + 3]);
        }
        result.Sort(StringComparer.Ordinal);
        return result;

        void Add(int a, int b, int c)
        {
            // A quad with a repeated index draws just one triangle: 0, 1, 2, 2 yields 0-1-2, while
            // 0-2-2 is dropped here.
            if (a == b || b == c || a == c) return;
            int[] t = [a, b, c];
            Array.Sort(t);
            result.Add(string.Join("-", t));
        }
    }

    /// <summary>
    /// Columns are a label for the failure message, the vertex count, the triangle indexes, the
    /// expected number of quads and the expected triangles. Two triangles share a quad when they
    /// have an edge in common; a shared corner is not enough, and a leftover triangle takes a quad
    /// of its own.
    /// </summary>
    public static TheoryData<string, int, int[], int, string[]> Pairings => new()
    {
        { "quad split along 0-2", 4, [0, 1, 2, 0, 2, 3], 1, ["0-1-2", "0-2-3"] },
        { "quad split along 1-2 (4k+0,1,2,3,2,1)", 4, [0, 1, 2, 3, 2, 1], 1, ["0-1-2", "1-2-3"] },
        { "two quads in a row", 8, [0, 1, 2, 3, 2, 1, 4, 5, 6, 7, 6, 5], 2, ["0-1-2", "1-2-3", "4-5-6", "5-6-7"] },
        { "one triangle alone", 3, [0, 1, 2], 1, ["0-1-2"] },
        { "two triangles sharing only a corner", 5, [0, 1, 2, 2, 3, 4], 2, ["0-1-2", "2-3-4"] },
        { "an odd triangle after a pair", 7, [0, 1, 2, 0, 2, 3, 4, 5, 6], 2, ["0-1-2", "0-2-3", "4-5-6"] },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void TrianglesPairIntoOneQuadPerSharedEdge(string what, int vertices, int[] triangles, int quads, string[] drawn)
    {
        var mesh = Make(vertices, triangles);
        Assert.True(quads * 4 == mesh.Quads.Length, $"{what}: {mesh.Quads.Length / 4} quads");
        Assert.Equal(drawn, Drawn(mesh.Quads));
    }

    [Fact]
    public void TrianglesNamingVerticesThatAreGoneAreLeftOutOfTheQuads()
    {
        var mesh = Make(8, 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7);
        // Shrinks the mesh from eight vertices to five without touching the triangles. Indexes 5
        // to 7 now name nothing, so both triangles of the second quad must vanish while the first
        // quad survives.
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One, Vector3.UnitZ]);
        Assert.Equal(["0-1-2", "0-2-3"], Drawn(mesh.Quads));
        Assert.Equal((Vector3.Zero, Vector3.One), mesh.Bounds);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 4 }, "names no vertex")]
    [InlineData(new[] { 0, -1, 2 }, "names no vertex")]
    public void BadTriangleIndexesAreRefused(int[] triangles, string message)
    {
        // Four vertices make 0 to 3 the valid indexes, so 4 is the first one past the end.
        var mesh = Make(4);
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => mesh.SetTriangles(triangles)).Message);
        // The check must come before the store: a refused list leaves the mesh as it was, here
        // without triangles.
        Assert.True(mesh.Triangles.IsEmpty);
    }

    [Fact]
    public void SettersCopyFromTheCallersBufferUpToTheCountAndChangeTheVersion()
    {
        var buffer = new Vector3[8];
        for (var i = 0; i < 8; i++) buffer[i] = new Vector3(i, -i, 0);
        var mesh = new Mesh();
        var version = mesh.Version;
        mesh.SetVertices(buffer, 3);
        // Overwritten after the call to prove that the mesh holds its own copy. The bounds are
        // read later still and must also come from the first three points, not from the rest of
        // the buffer.
        buffer[0] = new Vector3(99, 99, 99);
        Assert.Equal([new(0, 0, 0), new(1, -1, 0), new(2, -2, 0)], mesh.Vertices.ToArray());
        Assert.Equal((new Vector3(0, -2, 0), new Vector3(2, 0, 0)), mesh.Bounds);
        Assert.True(mesh.Version > version);
    }

    /// <summary>A grid of <paramref name="quads"/> quads filled into reused buffers, indexes 4k + 0, 1, 2, 3, 2, 1.</summary>
    private static void Fill(Mesh mesh, Vector3[] v, Vector2[] uv, int[] t, int quads, float shift)
    {
        // Each quad gets four vertices of its own, even where neighbours touch, so quad k owns
        // vertices 4k to 4k + 3 and index slots 6k to 6k + 5. The quads form one row, 10 units
        // apart, moved sideways by shift.
        for (var k = 0; k < quads; k++)
        {
            var x = k * 10 + shift;
            v[4 * k] = new Vector3(x, 0, 0);
            v[4 * k + 1] = new Vector3(x + 10, 0, 0);
            v[4 * k + 2] = new Vector3(x, 10, 0);
            v[4 * k + 3] = new Vector3(x + 10, 10, 0);
            // The low bit of c picks u and the high bit v, matching the vertex order above: c = 1
            // gives (1, 0), c = 2 gives (0, 1), c = 3 gives (1, 1).
            for (var c = 0; c < 4; c++) uv[4 * k + c] = new Vector2(c & 1, c >> 1);
            t[6 * k] = 4 * k; t[6 * k + 1] = 4 * k + 1; t[6 * k + 2] = 4 * k + 2;
            t[6 * k + 3] = 4 * k + 3; t[6 * k + 4] = 4 * k + 2; t[6 * k + 5] = 4 * k + 1;
        }
        // The counts keep stale data in the tail of the buffers out of the mesh. Order matters
        // when the mesh grows: going from 200 to 210 quads, index 839 would be refused while there
        // are still 800 vertices.
        mesh.SetVertices(v, 4 * quads);
        mesh.SetUv(uv, 4 * quads);
        mesh.SetTriangles(t, 6 * quads);
    }

    [Fact]
    public void AMeshRefilledFromReusedBuffersAndItsDrawListAllocateNothing()
    {
        var world = new World(new ManualClock(1 / 30.0));
        world.Console.EchoToStandardError = false;
        world.Input.SetScreenSize(720, 1280);
        var camera = new GameObject(world, "Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 640;
        var canvas = new GameObject(world, "Canvas", rect: true).AddComponent<Canvas>();
        var go = new GameObject(world, "Map", parent: canvas.Transform);
        var mesh = new Mesh();
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>();
        var v = new Vector3[4 * 500];
        var uv = new Vector2[4 * 500];
        var t = new int[6 * 500];
        var list = new WorldDrawList();
        var screen = new Vector2(720, 1280);

        // Grow everything once, at the largest size.
        Fill(mesh, v, uv, t, 500, 0);
        world.Step();
        list.Collect(world, screen);

        // Counts allocations of this thread alone. It is read after the warm-up, and the
        // assertions stay outside the measured stretch because they allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var quads = 0;
        for (var frame = 0; frame < 30; frame++)
        {
            // Runs from 200 to 490 quads, staying under the 500 of the warm-up so that no buffer
            // has to grow. The size and shift change each frame, so a result kept from the
            // previous frame would not match the total.
            Fill(mesh, v, uv, t, 200 + frame * 10, -frame);
            list.Collect(world, screen);
            quads += mesh.Quads.Length / 4;
            // Read so that working out the bounds falls inside the measurement as well.
            _ = mesh.Bounds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Enumerable.Range(0, 30).Sum(f => 200 + f * 10), quads);
        Assert.Equal(0, allocated);
        Assert.Single(list.ItemsOf(list.Passes[^1]).ToArray());
    }
}
