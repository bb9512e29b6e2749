/*
 * Turns the sprite and mesh entries of a draw list into textured quads, each entry in its own
 * Gpu.Begin/End pair, with texture ids taken from the cache that uploads on demand.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>Submits the renderers of a draw list: a sprite's quad, a mesh's quads, as the list computed them.</summary>
internal sealed class WorldPainter
{
    private readonly TextureCache textures;

    public WorldPainter(TextureCache textures) => this.textures = textures;

    public void DrawSprite(in DrawEntry e)
    {
        var color = (Color32)e.Color;
        var uv = e.Uv;
        Gpu.Begin(textures.Get(e.Texture!));
        Gpu.Reserve(4);
        // The corners are used without a matrix, unlike mesh vertices; their order must match the
        // uv order, round the quad from (X, Y) by way of (X, YMax), or the image twists.
        Gpu.Vertex(e.Corner0, new Vector2(uv.X, uv.Y), color);
        Gpu.Vertex(e.Corner1, new Vector2(uv.X, uv.YMax), color);
        Gpu.Vertex(e.Corner2, new Vector2(uv.XMax, uv.YMax), color);
        Gpu.Vertex(e.Corner3, new Vector2(uv.XMax, uv.Y), color);
        Gpu.End();
    }

    public void DrawMesh(in DrawEntry e)
    {
        var mesh = e.Mesh!;
        var quads = mesh.Quads;
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        var uvs = mesh.Uv;
        // Colours and uvs count only with exactly one per vertex; otherwise the tint alone, or uv
        // zero, is used.
        var hasColors = colors.Length == vertices.Length;
        var hasUv = uvs.Length == vertices.Length;
        var tint = e.Color;
        var flat = (Color32)tint;
        var m = e.LocalToWorld;
        Gpu.Begin(e.Texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(e.Texture));
        // Four indices make a quad and a leftover is dropped: 10 indices draw two quads, as 8 + 3
        // < 10 fails.
        for (var i = 0; i + 3 < quads.Length; i += 4)
        {
            Gpu.Reserve(4);
            for (var k = 0; k < 4; k++)
            {
                var v = quads[i + k];
                var color = hasColors ? (Color32)(colors[v] * tint) : flat;
                var uv = hasUv ? uvs[v] * e.UvScale + e.UvOffset : Vector2.Zero;
                Gpu.Vertex(Vector3.Transform(vertices[v], m), uv, color);
            }
        }
        Gpu.End();
    }
}
