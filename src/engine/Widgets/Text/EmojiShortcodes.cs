using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Emoji shortcodes (":smile:") and the emoji they stand for, from the table "emoji_shortcodes" of the built-in
/// resources: one "name hex-code-point" pair per line. Without the table nothing is converted.
/// </summary>
public sealed class EmojiShortcodes
{
    public const string TableName = "emoji_shortcodes";

    private readonly Dictionary<string, string> toEmoji = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> toCode = new();

    public static EmojiShortcodes Of(World world)
    {
        var table = world.Services.Get<EmojiShortcodes>();
        if (table is not null) return table;
        var text = world.Services.Get<BuiltinResources>()?.Load<TextAsset>(TableName)?.Text;
        world.Services.Set(table = Parse(text ?? ""));
        return table;
    }

    public static EmojiShortcodes Parse(string text)
    {
        var t = new EmojiShortcodes();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var cp) || cp is < 0 or > 0x10FFFF) continue;
            t.toEmoji[parts[0]] = char.ConvertFromUtf32(cp);
            t.toCode.TryAdd(cp, ":" + parts[0] + ":");
        }
        return t;
    }

    public int Count => toEmoji.Count;

    /// <summary>Every known ":name:" replaced by its emoji; unknown ones stay as they are.</summary>
    public string Emojify(string text)
    {
        if (toEmoji.Count == 0 || text.IndexOf(':') < 0) return text;
        var sb = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var end = text[i] == ':' ? text.IndexOf(':', i + 1) : -1;
            if (end > i + 1 && toEmoji.TryGetValue(text[(i + 1)..end], out var emoji))
            {
                sb.Append(emoji);
                i = end + 1;
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>Every emoji with a shortcode turned back into it.</summary>
    public string Unemojify(string text)
    {
        if (toCode.Count == 0) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (toCode.TryGetValue(rune.Value, out var code)) sb.Append(code);
            else sb.Append(rune.ToString());
        }
        return sb.ToString();
    }
}
