/*
 * Turns the bytes of a font file into the lookups that text measuring and colour emoji need.
 * Control runs from Load or Parse into Read, which checks the table directory, takes the line
 * metrics and advance widths, builds the instance, and then has ReadCmap and ReadKern fill its two
 * dictionaries before returning it. Lookups chain: a code point becomes a glyph index, and that
 * index is the key for advance and kerning. Results are in font units, so callers scale them by
 * size / UnitsPerEm.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The metrics of a TrueType font read from its bytes: units per em, line metrics (hhea), advance widths
/// (hmtx), the character map (cmap formats 4 and 12) and pair kerning (kern format 0). No outlines: the
/// backend rasterises glyphs from the same bytes.
/// </summary>
public sealed class TrueTypeFont
{
    private readonly ushort[] advances;
    /// <summary>
    /// Code point to glyph index. Both readers skip glyph 0, so a key is present only when the font
    /// has a real glyph; HasGlyph relies on that.
    /// </summary>
    private readonly Dictionary<int, ushort> cmap = new();
    /// <summary>
    /// The caller's array itself, not a copy: slices returned by Table view it, so it must not
    /// change after parsing.
    /// </summary>
    private byte[] bytes = [];
    private Dictionary<string, (int Offset, int Length)> tables = new();
    /// <summary>
    /// Keyed by left glyph in the high 16 bits and right glyph in the low 16: the pair (3, 5) is
    /// stored under 0x00030005.
    /// </summary>
    private readonly Dictionary<uint, short> kerning = new();

    private TrueTypeFont(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.advances = advances;
    }

    public int UnitsPerEm { get; }
    /// <summary>Height above the baseline, in font units.</summary>
    public int Ascender { get; }
    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => advances.Length;
    public bool HasKerning => kerning.Count > 0;

    /// <summary>Reads a font; a damaged or unsupported file is a <see cref="FormatException"/>.</summary>
    public static TrueTypeFont Parse(byte[] bytes)
    {
        // The readers do few bounds checks of their own: a read past the end throws from Slice and
        // becomes a FormatException here, the type FontMeasurer and ColorEmoji catch.
        try { return Read(bytes); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            throw new FormatException("damaged TrueType font", e);
        }
    }

    public static TrueTypeFont Load(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Glyph index of a code point; 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codePoint) => cmap.TryGetValue(codePoint, out var g) ? g : 0;

    public bool HasGlyph(int codePoint) => cmap.ContainsKey(codePoint);

    /// <summary>Advance width of a glyph in font units.</summary>
    public int Advance(int glyph)
    {
        if (advances.Length == 0) return 0;
        // The uint cast sends negative indexes the same way as too large ones: both get the last
        // glyph's width instead of throwing.
        return advances[(uint)glyph < (uint)advances.Length ? glyph : advances.Length - 1];
    }

    /// <summary>The bytes of the table <paramref name="tag"/> ("CBDT", "CBLC" …), or empty when the font has none.</summary>
    public ReadOnlyMemory<byte> Table(string tag) =>
        tables.TryGetValue(tag, out var t) ? bytes.AsMemory(t.Offset, t.Length) : ReadOnlyMemory<byte>.Empty;

    /// <summary>Pair kerning in font units (usually negative), 0 when the pair has none.</summary>
    public int Kerning(int leftGlyph, int rightGlyph) =>
        kerning.TryGetValue(((uint)leftGlyph << 16) | (uint)rightGlyph, out var k) ? k : 0;

    private static TrueTypeFont Read(byte[] b)
    {
        var data = (ReadOnlySpan<byte>)b;
        var tag = U32(data, 0);
        if (tag != 0x00010000 && tag != 0x74727565 /* 'true' */ && tag != 0x4F54544F /* 'OTTO' */)
            throw new FormatException("not a TrueType font");
        var numTables = U16(data, 4);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + 16 * i;
            var name = System.Text.Encoding.ASCII.GetString(b, rec, 4);
            var off = (int)U32(data, rec + 8);
            var len = (int)U32(data, rec + 12);
            // The sum is taken as long because two large ints could overflow and pass the test.
            // Table slices by these stored ranges without checking again.
            if (off < 0 || len < 0 || (long)off + len > b.Length) throw new FormatException($"table {name} lies outside the file");
            tables[name] = (off, len);
        }
        (int Offset, int Length) Need(string name) =>
            tables.TryGetValue(name, out var t) ? t : throw new FormatException($"font has no {name} table");

        var head = Need("head");
        var unitsPerEm = U16(data, head.Offset + 18);
        // Callers divide by this value to scale metrics, so zero is refused here.
        if (unitsPerEm == 0) throw new FormatException("font has 0 units per em");
        var hhea = Need("hhea");
        var ascender = (short)U16(data, hhea.Offset + 4);
        var descender = (short)U16(data, hhea.Offset + 6);
        var lineGap = (short)U16(data, hhea.Offset + 8);
        var numHMetrics = U16(data, hhea.Offset + 34);
        var maxp = Need("maxp");
        var numGlyphs = U16(data, maxp.Offset + 4);
        var hmtx = Need("hmtx");
        var advances = new ushort[Math.Max(numGlyphs, numHMetrics)];
        ushort last = 0;
        for (var g = 0; g < advances.Length; g++)
        {
            // Only the first numHMetrics glyphs have a 4-byte record, whose first two bytes are
            // the advance; later glyphs repeat the last one. With 5 glyphs and 3 records of 600,
            // 500 and 700, the widths become 600, 500, 700, 700, 700.
            if (g < numHMetrics) last = U16(data, hmtx.Offset + 4 * g);
            advances[g] = last;
        }
        var font = new TrueTypeFont(unitsPerEm, ascender, descender, lineGap, advances) { bytes = b, tables = tables };
        font.ReadCmap(data, Need("cmap").Offset);
        if (tables.TryGetValue("kern", out var kern)) font.ReadKern(data, kern.Offset);
        return font;
    }

    private void ReadCmap(ReadOnlySpan<byte> d, int at)
    {
        var count = U16(d, at + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = at + 4 + 8 * i;
            var platform = U16(d, rec);
            var encoding = U16(d, rec + 2);
            var offset = at + (int)U32(d, rec + 4);
            var format = U16(d, offset);
            // Prefer the full Unicode map (format 12), then the BMP map (format 4) of a Unicode or Windows table.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            var rank = !unicode ? -1 : format == 12 ? 2 : format == 4 ? 1 : -1;
            // The strict comparison keeps the first of equally ranked maps, and rank -1 never
            // replaces the initial best, so an unusable map is never chosen.
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new FormatException("font has no Unicode character map");
        if (U16(d, best) == 12) ReadFormat12(d, best);
        else ReadFormat4(d, best);
    }

    private void ReadFormat4(ReadOnlySpan<byte> d, int at)
    {
        // Twice the segment count, which is also the byte length of each of the four parallel
        // arrays. The extra 2 before the starts skips a padding field: with segX2 = 4, ends lie at
        // +14, starts at +20, deltas at +24 and range offsets at +28.
        var segX2 = U16(d, at + 6);
        var ends = at + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var rangeOffsets = deltas + segX2;
        for (var s = 0; s < segX2; s += 2)
        {
            var end = U16(d, ends + s);
            var start = U16(d, starts + s);
            var delta = (short)U16(d, deltas + s);
            var ro = U16(d, rangeOffsets + s);
            // c is a ushort, so without the 0xFFFF test a segment ending there would wrap to 0 and
            // loop forever.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Addition is modulo 65536: c = 65 with delta -29 gives glyph 36.
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from the position of its own entry, hence
                    // rangeOffsets + s in the sum.
                    var gAt = rangeOffsets + s + ro + 2 * (c - start);
                    glyph = U16(d, gAt);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) cmap[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> d, int at)
    {
        var groups = U32(d, at + 12);
        for (var i = 0u; i < groups; i++)
        {
            var g = at + 16 + (int)(12 * i);
            var start = U32(d, g);
            var end = U32(d, g + 4);
            var glyph = U32(d, g + 8);
            // Skips reversed groups, and the upper limit keeps the loop bounded and the cast of c
            // to int lossless.
            if (end < start || end > 0x10FFFF) continue;
            for (var c = start; c <= end; c++, glyph++)
                if (glyph != 0 && glyph <= ushort.MaxValue) cmap[(int)c] = (ushort)glyph;
        }
    }

    private void ReadKern(ReadOnlySpan<byte> d, int at)
    {
        var version = U16(d, at);
        if (version != 0) return;
        var count = U16(d, at + 2);
        var sub = at + 4;
        for (var i = 0; i < count; i++)
        {
            var length = U16(d, sub + 2);
            // The mask also rejects subtables holding minimum values (bit 1), which are not pen
            // adjustments: 0x0001 passes, 0x0003 does not.
            var coverage = U16(d, sub + 4);
            // Horizontal, format 0, not cross-stream.
            if ((coverage & 0xFF07) == 0x0001)
            {
                var pairs = U16(d, sub + 6);
                for (var p = 0; p < pairs; p++)
                {
                    var rec = sub + 14 + 6 * p;
                    // A pair listed again, even in a later subtable, replaces the earlier value;
                    // values are not summed.
                    kerning[((uint)U16(d, rec) << 16) | U16(d, rec + 2)] = (short)U16(d, rec + 4);
                }
            }
            // Skipped subtables must be stepped over too, or the next header would be read from
            // the wrong place.
            sub += length;
        }
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
