using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles with per-vertex colours and texture coordinates. <see cref="Version"/> rises with every change
/// so that a backend uploads again only what changed.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Color[] colors = [];
    private Vector2[] uv = [];
    private int[] triangles = [];

    public string Name { get; set; } = "";
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; Changed(); }
    }

    /// <summary>One colour per vertex, or none (white).</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? []; Changed(); }
    }

    /// <summary>One texture coordinate per vertex (0..1 from the bottom-left), or none.</summary>
    public Vector2[] Uv
    {
        get => uv;
        set { uv = value ?? []; Changed(); }
    }

    /// <summary>Vertex indexes, three per triangle; every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': {value.Length} triangle indexes are not a multiple of 3", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)vertices.Length)
                    throw new ArgumentException($"mesh '{Name}': triangle index {i} names no vertex (there are {vertices.Length})", nameof(value));
            triangles = value;
            Changed();
        }
    }

    public int VertexCount => vertices.Length;

    /// <summary>The axis-aligned box around the vertices, in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>Tells the mesh that arrays handed out were changed in place.</summary>
    public void MarkChanged() => Changed();

    public void Clear()
    {
        triangles = [];
        vertices = [];
        colors = [];
        uv = [];
        Changed();
    }

    private void Changed()
    {
        Version++;
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = (min, max);
    }
}
