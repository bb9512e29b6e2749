using System.Numerics;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Draws canvas graphics: their triangles (images, raw images) and their glyphs (texts), clipped by the
/// masks and scroll viewports above them. Screen canvases map their rect onto the window as the canvas does
/// for the pointer, so what is drawn where is what the pointer hits there.
/// </summary>
internal sealed class UiPainter
{
    private readonly TextureCache textures;
    private readonly GlyphCache glyphs;
    private readonly int width;
    private readonly int height;
    private readonly List<UiVertex> triangles = new();
    private readonly List<(GlyphQuad Quad, Glyph Glyph)> textGlyphs = new();
    private Matrix4x4 toClip;
    private RectInt viewport;
    private RectInt? clip;

    public UiPainter(TextureCache textures, GlyphCache glyphs, int width, int height)
    {
        this.textures = textures;
        this.glyphs = glyphs;
        this.width = width;
        this.height = height;
    }

    /// <summary>The world-space canvases a camera sees, in the camera's pass.</summary>
    public void DrawWorldCanvases(List<UiDrawItem> items, Camera camera, in Matrix4x4 cameraToClip, RectInt cameraViewport)
    {
        toClip = cameraToClip;
        viewport = cameraViewport;
        clip = null;
        foreach (var item in items)
        {
            var root = RootOf(item.Canvas);
            if (root.RenderMode != RenderMode.WorldSpace || !camera.Sees(item.Graphic.GameObject.Layer)) continue;
            Draw(item.Graphic);
        }
        SetClip(null);
    }

    /// <summary>
    /// Screen canvases: those rendered by <paramref name="camera"/>, or with no camera given, the overlays and
    /// camera canvases whose camera is not drawing (<paramref name="drawnCameras"/>).
    /// </summary>
    public void DrawScreenCanvases(List<UiDrawItem> items, Camera? camera, List<Camera> drawnCameras)
    {
        viewport = new RectInt(0, 0, width, height);
        clip = null;
        Canvas? pass = null;
        foreach (var item in items)
        {
            var root = RootOf(item.Canvas);
            if (root.RenderMode == RenderMode.WorldSpace) continue;
            var owner = root.RenderMode == RenderMode.ScreenSpaceCamera && root.RenderCamera is Camera c && drawnCameras.Contains(c) ? c : null;
            if (owner != camera) continue;
            if (!ReferenceEquals(root, pass))
            {
                pass = root;
                toClip = ScreenMatrix(root);
                Gpu.BeginPass(toClip);
            }
            Draw(item.Graphic);
        }
        SetClip(null);
    }

    /// <summary>World space to clip space for a screen canvas: its rect fills the window at the design scale.</summary>
    private Matrix4x4 ScreenMatrix(Canvas root)
    {
        var screen = new Vector2(width, height);
        var upp = DesignScreen.UnitsPerPixel(screen);
        var rt = root.RectTransform;
        var centre = rt.Rect.Center;
        return rt.WorldToLocalMatrix
            * Matrix4x4.CreateTranslation(-centre.X, -centre.Y, 0)
            * Matrix4x4.CreateScale(2 / (upp * width), 2 / (upp * height), 0)
            * Matrix4x4.CreateTranslation(0, 0, 0.5f);
    }

    private static Canvas RootOf(Canvas canvas)
    {
        var root = canvas;
        for (var p = canvas.Transform.Parent; p is not null; p = p.Parent)
        {
            var comps = p.GameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.destroyed) root = c;
        }
        return root;
    }

    private void Draw(Graphic graphic)
    {
        if (!graphic.IsDrawn) return;
        SetClip(UiClip.TryGetClipRect(graphic.Transform, out var box) ? PixelBox(box, graphic.Transform.Position.Z) : null);
        if (clip is { Width: <= 0 } or { Height: <= 0 }) return;
        if (graphic is Text text) DrawText(text);
        else DrawMesh(graphic);
    }

    private void DrawMesh(Graphic graphic)
    {
        triangles.Clear();
        graphic.PopulateMesh(triangles);
        if (triangles.Count == 0) return;
        var texture = graphic switch
        {
            Image { Sprite: { } s } => s.Texture,
            RawImage { Texture: { } t } => t,
            _ => graphic.Material?.MainTexture,
        };
        var id = texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(texture);
        var m = graphic.Transform.LocalToWorldMatrix;
        Gpu.Begin(id);
        for (var i = 0; i + 2 < triangles.Count; i += 3) Gpu.Triangle(triangles[i], triangles[i + 1], triangles[i + 2], m);
        Gpu.End();
    }

    private void DrawText(Text text)
    {
        var quads = text.Glyphs;
        if (quads.Count == 0 || text.FontSize <= 0) return;
        var m = text.Transform.LocalToWorldMatrix;
        // Glyphs are rasterised at the size they cover on screen.
        var a = PixelOf(Vector3.Transform(Vector3.Zero, m));
        var b = PixelOf(Vector3.Transform(new Vector3(0, text.FontSize, 0), m));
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
            Corner(x0, y0, uv.X, uv.Y); Corner(x0, y1, uv.X, uv.YMax); Corner(x1, y1, uv.XMax, uv.YMax); Corner(x1, y0, uv.XMax, uv.Y);

            void Corner(float x, float y, float u, float v) =>
                Gpu.Vertex(Vector3.Transform(new Vector3(x, y, 0), m), new Vector2(u, v), color);
        }
        Gpu.End();
    }

    private Vector2 PixelOf(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), toClip);
        if (c.W <= 0) return new Vector2(float.NaN);
        return new Vector2(viewport.X + (c.X / c.W + 1) / 2 * viewport.Width, viewport.Y + (c.Y / c.W + 1) / 2 * viewport.Height);
    }

    /// <summary>The pixels covered by a world-space box, rounded outwards.</summary>
    private RectInt PixelBox(Rect box, float z)
    {
        var a = PixelOf(new Vector3(box.X, box.Y, z));
        var b = PixelOf(new Vector3(box.XMax, box.YMax, z));
        var c = PixelOf(new Vector3(box.X, box.YMax, z));
        var d = PixelOf(new Vector3(box.XMax, box.Y, z));
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        if (!float.IsFinite(minX + maxX + minY + maxY)) return new RectInt(0, 0, 0, 0);
        var x0 = (int)MathF.Floor(minX + 0.001f);
        var y0 = (int)MathF.Floor(minY + 0.001f);
        var r = new RectInt(x0, y0, (int)MathF.Ceiling(maxX - 0.001f) - x0, (int)MathF.Ceiling(maxY - 0.001f) - y0);
        return RectInt.Intersect(r, viewport);
    }

    private void SetClip(RectInt? next)
    {
        if (next == clip) return;
        clip = next;
        Gpu.Clip(next);
    }
}
