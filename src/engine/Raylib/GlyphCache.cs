using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// A rasterised glyph: where it lies in an atlas, and its box in ems relative to the pen on the baseline
/// (<see cref="Top"/> is the height of its upper edge above the baseline).
/// </summary>
internal readonly record struct Glyph(uint Texture, Rect Uv, float Left, float Top, float Width, float Height);

/// <summary>
/// Glyph bitmaps rasterised on demand from the same TrueType bytes the text measurer reads, so that drawing
/// matches layout, packed into atlas pages. Glyphs are kept per pixel size; when the pages are full the
/// cache starts over. Without any font file the window's built-in bitmap font is used.
/// </summary>
internal sealed class GlyphCache : IDisposable
{
    internal const int PageSize = 1024;
    private const int MaxPages = 4;
    private const int Padding = 1;
    private const int MaxRasterSize = 256;

    private readonly Dictionary<(Font Font, int Size, int CodePoint), Glyph?> glyphs = new();
    private readonly List<uint> pages = new();
    private readonly FontMeasurer measurer;
    private byte[] upload = new byte[64 * 64 * 4];
    private int shelfX, shelfY, shelfHeight;
    private Raylib_cs.Font? builtin;

    public GlyphCache(FontMeasurer measurer) => this.measurer = measurer;

    /// <summary>
    /// The glyph of a code point drawn <paramref name="pixelsPerEm"/> pixels per em; false when the font has
    /// nothing to draw for it. May flush the batch, so call it outside <see cref="Gpu.Begin"/>.
    /// </summary>
    public bool TryGet(Engine.Font? font, float pixelsPerEm, int codePoint, out Glyph glyph)
    {
        var face = measurer.Face(font);
        // A font that cannot be read is measured with the default font, so it is drawn with it too.
        if (font is null || ReferenceEquals(face, measurer.Face(null))) font = measurer.DefaultFont;
        if (font is null || face is null) return TryGetBuiltin(codePoint, out glyph);

        // raylib sizes fonts by ascent − descent in pixels.
        var height = face.Ascender - face.Descender;
        var size = Math.Clamp((int)MathF.Round(pixelsPerEm * height / face.UnitsPerEm), 1, MaxRasterSize);
        var key = (font, size, codePoint);
        if (!glyphs.TryGetValue(key, out var found))
        {
            found = Rasterise(font, face, size, codePoint);
            glyphs[key] = found;
        }
        glyph = found.GetValueOrDefault();
        return found.HasValue;
    }

    private unsafe Glyph? Rasterise(Engine.Font font, TrueTypeFont face, int size, int codePoint)
    {
        if (!face.HasGlyph(codePoint)) return null;
        GlyphInfo* info;
        // raylib warns of every glyph taller than ascent − descent, which fonts often have; its bitmap is placed
        // by its own size here, so the line says nothing wrong and stays out of the console.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = font.Data)
            info = Raylib.LoadFontData(data, font.Data.Length, size, &codePoint, 1, FontType.Default);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (info is null) return null;
        try
        {
            var image = info->Image;
            if (image.Data is null || image.Width <= 0 || image.Height <= 0) return null;
            if (!Place(image.Width, image.Height, out var page, out var x, out var y)) return null;
            var pixels = image.Width * image.Height;
            if (upload.Length < pixels * 4) upload = new byte[pixels * 4];
            var coverage = new ReadOnlySpan<byte>(image.Data, pixels);
            for (var i = 0; i < pixels; i++)
            {
                upload[i * 4] = upload[i * 4 + 1] = upload[i * 4 + 2] = 255;
                upload[i * 4 + 3] = coverage[i];
            }
            fixed (byte* p = upload)
                Rlgl.UpdateTexture(pages[page], x, y, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, p);

            var scale = (float)size / (face.Ascender - face.Descender);
            var pxPerEm = scale * face.UnitsPerEm;
            // raylib measures the glyph's top from the ascent line, truncated to whole pixels.
            var topFromBaseline = (int)(face.Ascender * scale) - info->OffsetY;
            return new Glyph(pages[page], AtlasUv(x, y, image.Width, image.Height),
                info->OffsetX / pxPerEm, topFromBaseline / pxPerEm, image.Width / pxPerEm, image.Height / pxPerEm);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>Finds room on a shelf of the pages, starting over when all are full.</summary>
    private bool Place(int width, int height, out int page, out int x, out int y)
    {
        page = x = y = 0;
        if (width + Padding > PageSize || height + Padding > PageSize) return false;
        if (pages.Count == 0) AddPage();
        if (shelfX + width + Padding > PageSize)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + height + Padding > PageSize)
        {
            if (pages.Count == MaxPages) Reset();
            else AddPage();
        }
        page = pages.Count - 1;
        x = shelfX;
        y = shelfY;
        shelfX += width + Padding;
        shelfHeight = Math.Max(shelfHeight, height + Padding);
        return true;
    }

    private unsafe void AddPage()
    {
        var clear = new byte[PageSize * PageSize * 4];
        fixed (byte* p = clear)
            pages.Add(Rlgl.LoadTexture(p, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1));
        Raylib.SetTextureFilter(new Raylib_cs.Texture2D { Id = pages[^1], Width = PageSize, Height = PageSize, Mipmaps = 1 }, TextureFilter.Bilinear);
        shelfX = shelfY = shelfHeight = 0;
    }

    /// <summary>Drops every glyph; what the batch still holds is drawn first, as it samples the old pages.</summary>
    private void Reset()
    {
        Rlgl.DrawRenderBatchActive();
        glyphs.Clear();
        foreach (var id in pages.Skip(1)) Rlgl.UnloadTexture(id);
        pages.RemoveRange(1, pages.Count - 1);
        shelfX = shelfY = shelfHeight = 0;
    }

    /// <summary>Texture coordinates (v up) of an atlas region given in rows from the start of the image.</summary>
    private static Rect AtlasUv(int x, int y, int width, int height) =>
        new((float)x / PageSize, 1f - (float)(y + height) / PageSize, (float)width / PageSize, (float)height / PageSize);

    private unsafe bool TryGetBuiltin(int codePoint, out Glyph glyph)
    {
        glyph = default;
        var font = builtin ??= Raylib.GetFontDefault();
        var index = Raylib.GetGlyphIndex(font, codePoint);
        if (index < 0 || index >= font.GlyphCount || (font.Glyphs[index].Value != codePoint && codePoint != '?')) return false;
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        var em = (float)font.BaseSize;
        var tex = font.Texture;
        // The measurer's fallback metrics put the ascent at 0.8 em.
        glyph = new Glyph(tex.Id,
            new Rect(rec.X / tex.Width, 1f - (rec.Y + rec.Height) / tex.Height, rec.Width / tex.Width, rec.Height / tex.Height),
            info.OffsetX / em, 0.8f - info.OffsetY / em, rec.Width / em, rec.Height / em);
        return true;
    }

    public void Dispose()
    {
        foreach (var id in pages) Rlgl.UnloadTexture(id);
        pages.Clear();
        glyphs.Clear();
    }
}
