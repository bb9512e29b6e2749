using System.Numerics;

namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// One drawn code point: the pen position on the baseline (local rect space, y up), its advance, the
/// cell it occupies (from the descent line to the ascent line) and its tag colour, if any.
/// </summary>
public readonly record struct GlyphQuad(int CodePoint, Vector2 Baseline, float Advance, Rect Cell, Color Color, bool Tagged, int Line, int Index = -1);

/// <summary>What a layout depends on besides the characters.</summary>
public readonly record struct TextSettings(
    Font? Font, int Size, Rect Rect, TextAnchor Alignment, HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, float LineSpacing);

/// <summary>
/// Lays styled code points out in lines: hard breaks at '\n', wrapping at blanks (or before any ideograph,
/// or inside a word that alone is too wide), alignment in the rect, and vertical truncation. Reusable: its
/// lists keep their capacity, so laying out again allocates nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    private readonly List<GlyphQuad> glyphs = new();
    private readonly List<(int Start, int End, float Width)> lines = new();

    public IReadOnlyList<GlyphQuad> Glyphs => glyphs;

    /// <summary>Lines of the last layout, including truncated ones.</summary>
    public int LineCount => lines.Count;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines: one line height plus the spaced pitch for each further line.</summary>
    public float Height { get; private set; }

    public LineMetrics Metrics { get; private set; }

    public void Build(IReadOnlyList<StyledChar> chars, in TextSettings s, ITextMeasurer m)
    {
        glyphs.Clear();
        lines.Clear();
        Width = 0;
        Height = 0;
        var metrics = m.Line(s.Font, s.Size);
        Metrics = metrics;
        if (chars.Count == 0 || s.Size <= 0) return;

        BreakLines(chars, s, m);
        foreach (var l in lines) Width = MathF.Max(Width, l.Width);
        var lineHeight = metrics.Height;
        var pitch = lineHeight * s.LineSpacing;
        Height = lineHeight + pitch * (lines.Count - 1);

        var r = s.Rect;
        var row = (int)s.Alignment / 3;
        var col = (int)s.Alignment % 3;
        var top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + Height / 2,
            _ => r.Y + Height,
        };
        for (var li = 0; li < lines.Count; li++)
        {
            var lineTop = top - pitch * li;
            var baseline = lineTop - metrics.Ascent;
            if (s.Vertical == VerticalWrapMode.Truncate && lineTop - lineHeight < r.Y - 0.01f && li > 0) break;
            var (start, end, width) = lines[li];
            var x = col switch
            {
                0 => r.X,
                1 => r.Center.X - width / 2,
                _ => r.XMax - width,
            };
            var prev = -1;
            for (var i = start; i < end; i++)
            {
                var c = chars[i];
                if (prev >= 0) x += m.Kerning(s.Font, s.Size, prev, c.CodePoint);
                var adv = m.Advance(s.Font, s.Size, c.CodePoint);
                if (!IsBlank(c.CodePoint))
                    glyphs.Add(new GlyphQuad(c.CodePoint, new Vector2(x, baseline), adv,
                        new Rect(x, baseline - metrics.Descent, adv, metrics.Ascent + metrics.Descent), c.Color, c.Tagged, li, c.Index));
                x += adv;
                prev = c.CodePoint;
            }
        }
    }

    private void BreakLines(IReadOnlyList<StyledChar> chars, in TextSettings s, ITextMeasurer m)
    {
        var wrap = s.Horizontal == HorizontalWrapMode.Wrap;
        var max = s.Rect.Width;
        var lineStart = 0;
        var width = 0f;
        var prev = -1;
        int breakEnd = -1, breakNext = -1;
        var i = 0;
        while (i < chars.Count)
        {
            var cp = chars[i].CodePoint;
            if (cp == '\n')
            {
                lines.Add((lineStart, i, width));
                lineStart = ++i;
                width = 0; prev = -1; breakEnd = breakNext = -1;
                continue;
            }
            var adv = m.Advance(s.Font, s.Size, cp) + (prev >= 0 ? m.Kerning(s.Font, s.Size, prev, cp) : 0);
            var blank = IsBlank(cp);
            if (wrap && i > lineStart && width + adv > max + 0.01f)
            {
                if (blank)
                {
                    // A blank at the wrap point ends the line and is not drawn.
                    lines.Add((lineStart, i, width));
                    lineStart = ++i;
                }
                else if (IsIdeograph(cp))
                {
                    lines.Add((lineStart, i, width));
                    lineStart = i;
                }
                else if (breakEnd > lineStart || (breakEnd == lineStart && breakNext > lineStart))
                {
                    lines.Add((lineStart, breakEnd, Measure(chars, lineStart, breakEnd, s, m)));
                    lineStart = i = breakNext;
                }
                else
                {
                    lines.Add((lineStart, i, width));
                    lineStart = i;
                }
                width = 0; prev = -1; breakEnd = breakNext = -1;
                continue;
            }
            if (blank) { breakEnd = i; breakNext = i + 1; }
            else if (IsIdeograph(cp) && i > lineStart) { breakEnd = i; breakNext = i; }
            width += adv;
            prev = cp;
            i++;
        }
        lines.Add((lineStart, chars.Count, width));
    }

    private static float Measure(IReadOnlyList<StyledChar> chars, int start, int end, in TextSettings s, ITextMeasurer m)
    {
        var w = 0f;
        var prev = -1;
        for (var i = start; i < end; i++)
        {
            var cp = chars[i].CodePoint;
            w += m.Advance(s.Font, s.Size, cp) + (prev >= 0 ? m.Kerning(s.Font, s.Size, prev, cp) : 0);
            prev = cp;
        }
        return w;
    }

    private static bool IsBlank(int cp) => cp is ' ' or '\t' or '\r' or 0x3000 or 0xA0;

    /// <summary>Scripts written without blanks between words (CJK), which may wrap before any character.</summary>
    private static bool IsIdeograph(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
