using System.Numerics;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Draws the world renderers a camera sees: sprites and meshes, ordered by their material's render queue,
/// then sorting order, then farther from the camera first, then hierarchy order. Materials give the main
/// texture, its offset and scale, and a colour that tints vertex colours.
/// </summary>
internal sealed class WorldPainter
{
    private readonly TextureCache textures;
    private DrawEntry[] entries = new DrawEntry[256];
    private int count;

    private readonly record struct DrawEntry(Renderer Renderer, int Queue, int Order, float Distance, int Sequence);

    // A cached delegate: sorting with a comparer object would allocate a delegate for it on every sort.
    private static readonly Comparison<DrawEntry> drawOrder = static (a, b) =>
    {
        var c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    public WorldPainter(TextureCache textures) => this.textures = textures;

    public void Draw(World world, Camera camera)
    {
        count = 0;
        var view = camera.WorldToCameraMatrix;
        var roots = world.Scene.roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i], camera, view);
        if (count == 0) return;
        entries.AsSpan(0, count).Sort(drawOrder);
        for (var i = 0; i < count; i++)
        {
            switch (entries[i].Renderer)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case MeshRenderer m: DrawMesh(m); break;
            }
        }
        Array.Clear(entries, 0, count);
    }

    private void Collect(Transform t, Camera camera, in Matrix4x4 view)
    {
        var go = t.GameObject;
        if (t.destroyed || !go.ActiveInHierarchy) return;
        if (camera.Sees(go.Layer))
        {
            var comps = go.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Renderer { IsVisible: true } r || r.destroyed) continue;
                if (r is not (SpriteRenderer or MeshRenderer)) continue;
                if (count == entries.Length) Array.Resize(ref entries, count * 2);
                var distance = Vector3.Transform(t.Position, view).Z;
                entries[count] = new DrawEntry(r, r.Material?.RenderQueue ?? 3000, r.SortingOrder, distance, count);
                count++;
            }
        }
        var kids = t.children;
        for (var i = 0; i < kids.Count; i++) Collect(kids[i], camera, view);
    }

    private void DrawSprite(SpriteRenderer renderer)
    {
        if (renderer.Sprite is not { } sprite || sprite.Texture.IsUnloaded) return;
        var material = renderer.Material;
        var color = (Color32)(material is null ? renderer.Color : renderer.Color * material.Color);
        if (color.A == 0) return;
        var size = sprite.Size;
        var x0 = -sprite.Pivot.X * size.X;
        var y0 = -sprite.Pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        if (renderer.FlipX) (x0, x1) = (-x0, -x1);
        if (renderer.FlipY) (y0, y1) = (-y0, -y1);
        var uv = sprite.Uv;
        var m = renderer.Transform.LocalToWorldMatrix;
        Gpu.Begin(textures.Get(sprite.Texture));
        Gpu.Reserve(4);
        var bl = Vector3.Transform(new Vector3(x0, y0, 0), m);
        var tl = Vector3.Transform(new Vector3(x0, y1, 0), m);
        var tr = Vector3.Transform(new Vector3(x1, y1, 0), m);
        var br = Vector3.Transform(new Vector3(x1, y0, 0), m);
        Gpu.Vertex(bl, new Vector2(uv.X, uv.Y), color);
        Gpu.Vertex(tl, new Vector2(uv.X, uv.YMax), color);
        Gpu.Vertex(tr, new Vector2(uv.XMax, uv.YMax), color);
        Gpu.Vertex(br, new Vector2(uv.XMax, uv.Y), color);
        Gpu.End();
    }

    private void DrawMesh(MeshRenderer renderer)
    {
        if (renderer.Mesh is not { } mesh) return;
        var tris = mesh.Triangles;
        if (tris.Length == 0) return;
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        var uvs = mesh.Uv;
        var material = renderer.Material;
        var tint = material?.Color ?? Color.White;
        var offset = material?.MainTextureOffset ?? Vector2.Zero;
        var scale = material?.MainTextureScale ?? Vector2.One;
        var texture = material?.MainTexture;
        var m = renderer.Transform.LocalToWorldMatrix;
        var hasColors = colors.Length == vertices.Length;
        var hasUv = uvs.Length == vertices.Length;
        Gpu.Begin(texture is null || texture.IsUnloaded ? Rlgl.GetTextureIdDefault() : textures.Get(texture));
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            // A mesh changed in place may name vertices that are gone; those triangles are skipped.
            var n = (uint)vertices.Length;
            if ((uint)tris[i] >= n || (uint)tris[i + 1] >= n || (uint)tris[i + 2] >= n) continue;
            Gpu.Reserve(4);
            for (var k = 0; k < 4; k++)
            {
                var v = tris[i + Math.Min(k, 2)];
                var color = (Color32)(hasColors ? colors[v] * tint : tint);
                var uv = hasUv ? uvs[v] * scale + offset : Vector2.Zero;
                Gpu.Vertex(Vector3.Transform(vertices[v], m), uv, color);
            }
        }
        Gpu.End();
    }
}
