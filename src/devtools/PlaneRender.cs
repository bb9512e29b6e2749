using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// A grid-mesh prototype: 36 rows of 6 diamond tiles, each split into a left and a right triangle, on the plane
/// y = 0, with a marker object per vertex under the object tagged "Player" and, every frame, debug lines around
/// each triangle of markers. Setting <see cref="ResetPic"/> builds the grid again.
/// </summary>
public sealed class PlaneRender : Behaviour
{
    public const string MarkerParentTag = "Player";
    public const int Rows = 36;
    public const int Columns = 6;
    public const int CornersPerTile = 6;

    /// <summary>The lines' colour, which stands out against an untextured (white) mesh.</summary>
    public static readonly Color LineColor = new(0.2f, 1f, 0.3f, 1f);

    /// <summary>One texture coordinate per tile corner, in corner order (from the scene).</summary>
    public Vector2[] vUV = new Vector2[CornersPerTile];

    public bool ResetPic;
    public float fScale = 1;

    private Mesh? mesh;
    private readonly List<GameObject> vPoslist = new();
    private Transform? trans;

    /// <summary>The mesh built.</summary>
    public Mesh? Built => mesh;

    /// <summary>The vertex markers, in vertex order.</summary>
    public IReadOnlyList<GameObject> Markers => vPoslist;

    protected override void Awake()
    {
        trans = GameObject.FindWithTag(World, MarkerParentTag)?.Transform;
        CreateTriangle();
    }

    /// <summary>Builds the grid mesh and its markers afresh, dropping the markers of the last build.</summary>
    public void CreateTriangle()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        mesh = filter.Mesh ??= new Mesh { Name = "grid" };
        var s = fScale;
        var a = 144 * s - 360;
        var b = 320 * s / 9;
        var d = 72 * s;
        Vector2[] corners = [new(a, 640), new(a, 640 - 2 * b), new(a - d, 640 - b), new(a, 640), new(a + d, 640 - b), new(a, 640 - 2 * b)];
        foreach (var marker in vPoslist) World.Destroy(marker);
        vPoslist.Clear();
        var count = Rows * Columns * CornersPerTile;
        var vertices = new Vector3[count];
        var uv = new Vector2[count];
        var triangles = new int[count];
        var n = 0;
        for (var r = 0; r < Rows; r++)
        {
            var shift = r % 2 == 1 ? d : 0;
            for (var c = 0; c < Columns; c++)
            {
                for (var k = 0; k < CornersPerTile; k++)
                {
                    var v = new Vector3(corners[k].X + 144 * s * c - shift, 0, corners[k].Y - b * r);
                    vertices[n] = v;
                    triangles[n] = n;
                    uv[n] = k < vUV.Length ? vUV[k] : Vector2.Zero;
                    n++;
                    AddMarker(n, v);
                }
            }
        }
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.SetUv(uv);
    }

    /// <summary>Adds a marker for every corner of every triangle of the current mesh, named by its vertex index.</summary>
    public void ResetUV()
    {
        if (mesh is null) return;
        var vertices = mesh.Vertices;
        foreach (var i in mesh.Triangles) AddMarker(i, vertices[i]);
    }

    private void AddMarker(int number, Vector3 vertex)
    {
        var marker = new GameObject(World, number.ToString(CultureInfo.InvariantCulture), parent: trans);
        marker.Transform.Position = Transform.TransformPoint(vertex);
        vPoslist.Add(marker);
    }

    protected override void Update()
    {
        var lines = World.DebugLines;
        for (var i = 0; i + 2 < vPoslist.Count; i += 3)
        {
            var p0 = vPoslist[i].Transform.Position;
            var p1 = vPoslist[i + 1].Transform.Position;
            var p2 = vPoslist[i + 2].Transform.Position;
            lines.Draw(p0, p1, LineColor);
            lines.Draw(p1, p2, LineColor);
            lines.Draw(p0, p2, LineColor);
        }
        if (!ResetPic) return;
        ResetPic = false;
        CreateTriangle();
    }
}
