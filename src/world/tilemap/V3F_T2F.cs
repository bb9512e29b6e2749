using System.Numerics;

/// <summary>One mesh vertex of the background: a position and its texture coordinate.</summary>
public struct V3F_T2F
{
    public Vector3 vertices;
    public Vector2 texCoords;

    public V3F_T2F(Vector3 position, Vector2 uv)
    {
        vertices = position;
        texCoords = uv;
    }
}

/// <summary>The four corners of one tile's diamond: left (bl), top (br), bottom (tl) and right (tr).</summary>
public sealed class V3F_T2F_Quad
{
    public V3F_T2F tl, bl, tr, br;
}
