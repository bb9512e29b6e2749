namespace Engine;

/// <summary>
/// A code point to draw, with the colour of the tag around it (or none: the text's own colour), and its index
/// among the code points of the source text (tags included), so that a glyph can be traced back to its character.
/// </summary>
public readonly record struct StyledChar(int CodePoint, Color Color, bool Tagged, int Index = -1);

/// <summary>
/// The colour tags of texts: "&lt;color=#rrggbb&gt;" or "&lt;color=#rrggbbaa&gt;" … "&lt;/color&gt;", nestable. Any
/// other tag, a malformed one, or a closing tag without an open one is plain text; an open tag left unclosed
/// colours the rest of the text.
/// </summary>
public static class RichText
{
    private const string Open = "<color=";
    private const string Close = "</color>";

    [ThreadStatic] private static List<Color>? stack;

    /// <summary>Appends the visible code points of <paramref name="source"/> to <paramref name="output"/>.</summary>
    public static void Parse(string source, bool richText, List<StyledChar> output)
    {
        var colors = stack ??= new List<Color>();
        colors.Clear();
        var i = 0;
        var index = 0;
        while (i < source.Length)
        {
            if (richText && source[i] == '<')
            {
                // Tags are ASCII: one code point per character.
                if (TryOpen(source, i, out var color, out var end))
                {
                    colors.Add(color);
                    index += end - i;
                    i = end;
                    continue;
                }
                if (colors.Count > 0 && string.CompareOrdinal(source, i, Close, 0, Close.Length) == 0)
                {
                    colors.RemoveAt(colors.Count - 1);
                    i += Close.Length;
                    index += Close.Length;
                    continue;
                }
            }
            int cp;
            if (char.IsHighSurrogate(source[i]) && i + 1 < source.Length && char.IsLowSurrogate(source[i + 1]))
            {
                cp = char.ConvertToUtf32(source[i], source[i + 1]);
                i += 2;
            }
            else
            {
                // A lone surrogate cannot be drawn; it shows as the replacement character.
                cp = char.IsSurrogate(source[i]) ? 0xFFFD : source[i];
                i++;
            }
            output.Add(colors.Count > 0 ? new StyledChar(cp, colors[^1], true, index) : new StyledChar(cp, default, false, index));
            index++;
        }
    }

    /// <summary>The visible text cut into runs of one colour (null: the text's own colour).</summary>
    public static List<(string Text, Color? Color)> Runs(string source)
    {
        var chars = new List<StyledChar>(source.Length);
        Parse(source, true, chars);
        var runs = new List<(string, Color?)>();
        var sb = new System.Text.StringBuilder();
        Color? current = null;
        for (var i = 0; i < chars.Count; i++)
        {
            Color? c = chars[i].Tagged ? chars[i].Color : null;
            if (i > 0 && c != current) { runs.Add((sb.ToString(), current)); sb.Clear(); }
            current = c;
            sb.Append(char.ConvertFromUtf32(chars[i].CodePoint));
        }
        if (sb.Length > 0) runs.Add((sb.ToString(), current));
        return runs;
    }

    private static bool TryOpen(string s, int at, out Color color, out int end)
    {
        color = default;
        end = 0;
        if (string.CompareOrdinal(s, at, Open, 0, Open.Length) != 0) return false;
        var start = at + Open.Length;
        var close = s.IndexOf('>', start);
        if (close < 0) return false;
        if (!TryParseHex(s.AsSpan(start, close - start), out color)) return false;
        end = close + 1;
        return true;
    }

    /// <summary>"#rrggbb" or "#rrggbbaa", hex digits of either case.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        Span<byte> b = stackalloc byte[4];
        b[3] = 255;
        for (var k = 0; k < (text.Length - 1) / 2; k++)
        {
            var hi = Hex(text[1 + 2 * k]);
            var lo = Hex(text[2 + 2 * k]);
            if (hi < 0 || lo < 0) return false;
            b[k] = (byte)(hi * 16 + lo);
        }
        color = new Color32(b[0], b[1], b[2], b[3]);
        return true;
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
