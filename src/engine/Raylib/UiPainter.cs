using System.Numerics;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Submits the canvas graphics of a draw list: their triangles (images, raw images), their glyphs (texts), and
/// the graphics whose material names a shader of <see cref="shaders"/>, drawn as that shader says.
/// </summary>
internal sealed class UiPainter
{
    private enum Shading { ScrollingLine }

    /// <summary>The shaders drawn here, by name; a graphic whose material names any other draws its own triangles.</summary>
    private static readonly Dictionary<string, Shading> shaders = new(StringComparer.Ordinal)
    {
        [Material.ScrollingLineShader] = Shading.ScrollingLine,
    };

    private readonly TextureCache textures;
    private readonly GlyphCache glyphs;
    private readonly List<UiVertex> triangles = new();
    private readonly List<(GlyphQuad Quad, Glyph Glyph)> textGlyphs = new();

    public UiPainter(TextureCache textures, GlyphCache glyphs)
    {
        this.textures = textures;
        this.glyphs = glyphs;
    }

    public void Draw(in DrawEntry e, in CanvasView view)
    {
        if (e.Graphic is Text text) DrawText(text, e.LocalToWorld, view);
        else if (e.Graphic!.Material is { } material && shaders.TryGetValue(material.Shader, out var shading)) DrawShaded(e, material, shading);
        else DrawTriangles(e);
    }

    private void DrawTriangles(in DrawEntry e)
    {
        triangles.Clear();
        e.Graphic!.PopulateMesh(triangles);
        Submit(e);
    }

    private void DrawShaded(in DrawEntry e, Material material, Shading shading)
    {
        triangles.Clear();
        switch (shading)
        {
            case Shading.ScrollingLine: ScrollingLine(e.Graphic!, material); break;
        }
        Submit(e);
    }

    /// <summary>
    /// One quad over the rect: the whole texture (its own wrap mode beyond it) repeated length ÷ height times
    /// along u, shifted by the fraction of time × scroll speed; v runs once over the height.
    /// </summary>
    private void ScrollingLine(Graphic g, Material material)
    {
        var rect = g.RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var height = material.GetFloat(Material.LineHeight);
        var repeats = height > 0 ? material.GetFloat(Material.LineLength) / height : 1f;
        var shift = (double)g.World.Time.Time * material.GetFloat(Material.LineScroll);
        var u = (float)(shift - Math.Floor(shift));
        UiMesh.Quad(triangles, rect, new Rect(u, 0, repeats, 1), g.DrawColor);
    }

    private void Submit(in DrawEntry e)
    {
        if (triangles.Count == 0) return;
        var m = e.LocalToWorld;
        Gpu.Begin(e.Texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(e.Texture));
        for (var i = 0; i + 2 < triangles.Count; i += 3) Gpu.Triangle(triangles[i], triangles[i + 1], triangles[i + 2], m);
        Gpu.End();
    }

    private void DrawText(Text text, in Matrix4x4 m, in CanvasView view)
    {
        var quads = text.Glyphs;
        if (quads.Count == 0 || text.FontSize <= 0) return;
        // Glyphs are rasterised at the size they cover on screen.
        var a = view.WorldToScreen(Vector3.Transform(Vector3.Zero, m));
        var b = view.WorldToScreen(Vector3.Transform(new Vector3(0, text.FontSize, 0), m));
        var pixelsPerEm = Vector2.Distance(a, b);
        if (!(pixelsPerEm >= 0.5f)) return;

        textGlyphs.Clear();
        for (var i = 0; i < quads.Count; i++)
            if (glyphs.TryGet(text.Font, pixelsPerEm, quads[i].CodePoint, out var g)) textGlyphs.Add((quads[i], g));
        if (textGlyphs.Count == 0) return;

        var size = (float)text.FontSize;
        uint bound = 0;
        foreach (var (quad, g) in textGlyphs)
        {
            if (g.Texture != bound)
            {
                if (bound != 0) Gpu.End();
                Gpu.Begin(g.Texture);
                bound = g.Texture;
            }
            var color = (Color32)text.ColorOf(quad);
            var x0 = quad.Baseline.X + g.Left * size;
            var y1 = quad.Baseline.Y + g.Top * size;
            var x1 = x0 + g.Width * size;
            var y0 = y1 - g.Height * size;
            var uv = g.Uv;
            Gpu.Reserve(4);
            Gpu.Vertex(Vector3.Transform(new Vector3(x0, y0, 0), m), new Vector2(uv.X, uv.Y), color);
            Gpu.Vertex(Vector3.Transform(new Vector3(x0, y1, 0), m), new Vector2(uv.X, uv.YMax), color);
            Gpu.Vertex(Vector3.Transform(new Vector3(x1, y1, 0), m), new Vector2(uv.XMax, uv.YMax), color);
            Gpu.Vertex(Vector3.Transform(new Vector3(x1, y0, 0), m), new Vector2(uv.XMax, uv.Y), color);
        }
        Gpu.End();
    }
}
