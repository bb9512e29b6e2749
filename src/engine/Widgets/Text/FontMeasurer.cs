using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Text metrics from TrueType files: a font's own bytes, or for the default font the first of
/// <see cref="DefaultFontCandidates"/> that exists (DejaVu Sans from fonts-dejavu-core). Without any font file
/// the metrics are those of a fixed-pitch face (0.5 em advance), the shape of the backend's built-in font.
/// </summary>
public sealed class FontMeasurer : ITextMeasurer
{
    public static readonly string[] DefaultFontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    ];

    private static readonly Lazy<FontMeasurer> shared = new(() => new FontMeasurer(FindDefaultFont()));

    private readonly ConditionalWeakTable<Font, TrueTypeFont?> parsed = new();
    private readonly TrueTypeFont? defaultFace;

    public FontMeasurer(Font? defaultFont)
    {
        DefaultFont = defaultFont;
        defaultFace = defaultFont is null ? null : Face(defaultFont);
    }

    /// <summary>The measurer over the default font found on this machine.</summary>
    public static FontMeasurer Shared => shared.Value;

    /// <summary>The font used when a text names none; null when no font file was found.</summary>
    public Font? DefaultFont { get; }

    /// <summary>The measurer a world's texts use: the registered one, else <see cref="Shared"/>.</summary>
    public static ITextMeasurer For(World world) => world.Services.Get<ITextMeasurer>() ?? Shared;

    public static Font? FindDefaultFont()
    {
        foreach (var path in DefaultFontCandidates)
        {
            if (!File.Exists(path)) continue;
            try { return new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)); }
            catch (IOException) { }
        }
        return null;
    }

    /// <summary>The parsed face of a font; null for bytes that are not a TrueType font.</summary>
    public TrueTypeFont? Face(Font? font)
    {
        if (font is null) return defaultFace;
        return parsed.GetValue(font, static f =>
        {
            try { return TrueTypeFont.Parse(f.Data); }
            catch (FormatException) { return null; }
        }) ?? defaultFace;
    }

    public LineMetrics Line(Font? font, int size)
    {
        var face = Face(font);
        if (face is null) return new LineMetrics(size * 0.8f, size * 0.2f, 0);
        var k = (float)size / face.UnitsPerEm;
        return new LineMetrics(face.Ascender * k, -face.Descender * k, face.LineGap * k);
    }

    public float Advance(Font? font, int size, int codePoint)
    {
        var face = Face(font);
        if (face is null) return size * 0.5f;
        return face.Advance(face.GlyphIndex(codePoint)) * (float)size / face.UnitsPerEm;
    }

    public float Kerning(Font? font, int size, int left, int right)
    {
        var face = Face(font);
        if (face is null || !face.HasKerning) return 0;
        return face.Kerning(face.GlyphIndex(left), face.GlyphIndex(right)) * (float)size / face.UnitsPerEm;
    }
}
