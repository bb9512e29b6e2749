using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles with per-vertex colours and texture coordinates. The setters copy from the caller's buffer into
/// arrays the mesh keeps, so a mesh rebuilt every frame from reused buffers allocates nothing once its arrays
/// have grown. <see cref="Version"/> rises with every change so that a backend uploads again only what changed.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Color[] colors = [];
    private Vector2[] uv = [];
    private int[] triangles = [];
    private int[] quads = [];
    private int vertexCount, colorCount, uvCount, triangleCount, quadCount;
    private bool quadsStale, boundsStale;
    private (Vector3 Min, Vector3 Max) bounds;

    public string Name { get; set; } = "";
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, vertexCount);

    /// <summary>One colour per vertex, or none (white).</summary>
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, colorCount);

    /// <summary>One texture coordinate per vertex (0..1 from the bottom-left), or none.</summary>
    public ReadOnlySpan<Vector2> Uv => uv.AsSpan(0, uvCount);

    /// <summary>Vertex indexes, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => triangles.AsSpan(0, triangleCount);

    public int VertexCount => vertexCount;

    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        Copy(values, ref vertices, ref vertexCount);
        boundsStale = true;
        // Triangles may now name vertices that are gone; the quads leave those out.
        quadsStale = true;
        Version++;
    }

    public void SetVertices(Vector3[] buffer, int count) => SetVertices(buffer.AsSpan(0, count));

    public void SetColors(ReadOnlySpan<Color> values)
    {
        Copy(values, ref colors, ref colorCount);
        Version++;
    }

    public void SetColors(Color[] buffer, int count) => SetColors(buffer.AsSpan(0, count));

    public void SetUv(ReadOnlySpan<Vector2> values)
    {
        Copy(values, ref uv, ref uvCount);
        Version++;
    }

    public void SetUv(Vector2[] buffer, int count) => SetUv(buffer.AsSpan(0, count));

    /// <summary>Sets the vertex indexes, three per triangle; every index must name one of the current vertices.</summary>
    public void SetTriangles(ReadOnlySpan<int> values)
    {
        if (values.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': {values.Length} triangle indexes are not a multiple of 3", nameof(values));
        foreach (var i in values)
            if ((uint)i >= (uint)vertexCount)
                throw new ArgumentException($"mesh '{Name}': triangle index {i} names no vertex (there are {vertexCount})", nameof(values));
        Copy(values, ref triangles, ref triangleCount);
        quadsStale = true;
        Version++;
    }

    public void SetTriangles(int[] buffer, int count) => SetTriangles(buffer.AsSpan(0, count));

    /// <summary>
    /// The triangles as quads, four vertex indexes each (drawn as the triangles 0-1-2 and 0-2-3): two
    /// consecutive triangles that share an edge make one quad, any other triangle a quad whose last corner
    /// repeats. Triangles that name vertices no longer there are left out.
    /// </summary>
    public ReadOnlySpan<int> Quads
    {
        get
        {
            if (quadsStale) BuildQuads();
            return quads.AsSpan(0, quadCount);
        }
    }

    /// <summary>The axis-aligned box around the vertices, in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (boundsStale) ComputeBounds();
            return bounds;
        }
    }

    public void Clear()
    {
        vertexCount = colorCount = uvCount = triangleCount = quadCount = 0;
        bounds = default;
        quadsStale = boundsStale = false;
        Version++;
    }

    private static void Copy<T>(ReadOnlySpan<T> values, ref T[] into, ref int count)
    {
        if (into.Length < values.Length) into = new T[Math.Max(values.Length, into.Length * 2)];
        values.CopyTo(into);
        count = values.Length;
    }

    private void BuildQuads()
    {
        quadsStale = false;
        quadCount = 0;
        // At most one quad per triangle.
        if (quads.Length < triangleCount / 3 * 4) quads = new int[Math.Max(triangleCount / 3 * 4, quads.Length * 2)];
        var n = (uint)vertexCount;
        var i = 0;
        while (i + 2 < triangleCount)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            i += 3;
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n) continue;
            if (i + 2 < triangleCount)
            {
                int d = triangles[i], e = triangles[i + 1], f = triangles[i + 2];
                if ((uint)d < n && (uint)e < n && (uint)f < n && Pair(a, b, c, d, e, f))
                {
                    i += 3;
                    continue;
                }
            }
            Add(a, b, c, c);
        }
    }

    /// <summary>Adds the quad of two triangles that share an edge; false when they share none.</summary>
    private bool Pair(int a, int b, int c, int d, int e, int f) =>
        PairOn(a, b, c, d, e, f) || PairOn(b, c, a, d, e, f) || PairOn(c, a, b, d, e, f);

    /// <summary>Adds the quad when edge (x, y) of the first triangle, whose third corner is o, is an edge of (d, e, f).</summary>
    private bool PairOn(int x, int y, int o, int d, int e, int f)
    {
        var other = Opposite(x, y, d, e, f);
        if (other < 0) return false;
        // The diagonal x–y splits the quad x, other, y, o into the two triangles given.
        Add(x, other, y, o);
        return true;
    }

    /// <summary>The corner of triangle (d, e, f) not on edge (x, y), or −1 when the edge is not one of its edges.</summary>
    private static int Opposite(int x, int y, int d, int e, int f)
    {
        if (x == y) return -1;
        var hasX = x == d || x == e || x == f;
        var hasY = y == d || y == e || y == f;
        if (!hasX || !hasY) return -1;
        var o = d != x && d != y ? d : e != x && e != y ? e : f;
        return o == x || o == y ? -1 : o;
    }

    private void Add(int p0, int p1, int p2, int p3)
    {
        quads[quadCount++] = p0;
        quads[quadCount++] = p1;
        quads[quadCount++] = p2;
        quads[quadCount++] = p3;
    }

    private void ComputeBounds()
    {
        boundsStale = false;
        if (vertexCount == 0) { bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertexCount; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds = (min, max);
    }
}
