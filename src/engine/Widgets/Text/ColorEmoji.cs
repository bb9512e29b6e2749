using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Colour emoji pictures from a colour bitmap font (Debian's fonts-noto-color-emoji): its CBLC table indexes one
/// PNG per glyph in its CBDT table, found through the font's character map; each code point's picture is decoded
/// once into a sprite. A missing font draws no emoji.
/// </summary>
public sealed class ColorEmoji
{
    public const string DefaultPath = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf";

    private static readonly object gate = new();
    private static ColorEmoji? installed;
    private static bool looked;

    private readonly TrueTypeFont font;
    private readonly ReadOnlyMemory<byte> cblc, cbdt;
    private readonly ConcurrentDictionary<int, Sprite?> pictures = new();

    private ColorEmoji(TrueTypeFont font)
    {
        this.font = font;
        cblc = font.Table("CBLC");
        cbdt = font.Table("CBDT");
    }

    /// <summary>How many pictures were decoded so far (each code point once).</summary>
    public int Decoded { get; private set; }

    /// <summary>The installed font, read on first use; null (with one warning) when it is missing or unreadable.</summary>
    public static ColorEmoji? Installed(EngineConsole? console)
    {
        lock (gate)
        {
            if (looked) return installed;
            looked = true;
            try { installed = FromFont(TrueTypeFont.Load(DefaultPath)); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                console?.Warning($"colour emoji: no font at {DefaultPath} ({e.Message}); emoji draw nothing");
            }
            return installed;
        }
    }

    /// <summary>Emoji from a colour bitmap font; null when it has no colour bitmaps.</summary>
    public static ColorEmoji? FromFont(TrueTypeFont font) => font.Table("CBLC").IsEmpty || font.Table("CBDT").IsEmpty ? null : new ColorEmoji(font);

    public bool Has(int codePoint) => font.HasGlyph(codePoint);

    /// <summary>The picture of a code point, decoded on first use; null when the font has none for it.</summary>
    public Sprite? Picture(int codePoint) => pictures.GetOrAdd(codePoint, Decode);

    private Sprite? Decode(int codePoint)
    {
        if (!font.HasGlyph(codePoint)) return null;
        var png = Png(font.GlyphIndex(codePoint));
        if (png.IsEmpty) return null;
        var texture = Texture2D.FromPng(png.ToArray(), "emoji_" + codePoint.ToString("X"));
        if (texture is null) return null;
        Decoded++;
        return Sprite.FromTexture(texture, texture.Name);
    }

    /// <summary>The PNG of a glyph: the first strike whose index covers it, image formats 17 and 18 (small and big metrics).</summary>
    private ReadOnlySpan<byte> Png(int glyph)
    {
        var l = cblc.Span;
        var d = cbdt.Span;
        var sizes = (int)U32(l, 4);
        for (var s = 0; s < sizes; s++)
        {
            var rec = 8 + 48 * s;
            var arrayOffset = (int)U32(l, rec);
            var subtables = (int)U32(l, rec + 8);
            for (var t = 0; t < subtables; t++)
            {
                var entry = arrayOffset + 8 * t;
                int first = U16(l, entry), last = U16(l, entry + 2);
                if (glyph < first || glyph > last) continue;
                var sub = arrayOffset + (int)U32(l, entry + 4);
                int indexFormat = U16(l, sub), imageFormat = U16(l, sub + 2);
                var imageData = (int)U32(l, sub + 4);
                int start, end;
                switch (indexFormat)
                {
                    case 1:
                        start = (int)U32(l, sub + 8 + 4 * (glyph - first));
                        end = (int)U32(l, sub + 8 + 4 * (glyph - first + 1));
                        break;
                    case 3:
                        start = U16(l, sub + 8 + 2 * (glyph - first));
                        end = U16(l, sub + 8 + 2 * (glyph - first + 1));
                        break;
                    default:
                        return default;
                }
                if (end <= start) return default;
                var at = imageData + start;
                var header = imageFormat switch { 17 => 5, 18 => 8, _ => -1 };
                if (header < 0) return default;
                var length = (int)U32(d, at + header);
                return d.Slice(at + header + 4, length);
            }
        }
        return default;
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
