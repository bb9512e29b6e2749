using System.Globalization;
using System.Numerics;
using Engine;

namespace Samples.ContentBuilder;

/// <summary>Placeholder pictures drawn from simple shapes, so the sample needs no art files.</summary>
public static class PlaceholderArt
{
    public static readonly IReadOnlySet<string> Shapes = new HashSet<string>(StringComparer.Ordinal)
    {
        "rect", "roundrect", "circle", "diamond", "flag", "checker",
    };

    /// <summary>A "#rrggbb" or "#rrggbbaa" colour; <paramref name="where"/> prefixes the error.</summary>
    public static Color32 ParseColor(string text, string where)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new ContentException($"{where}: '{text}' is not a colour (#rrggbb or #rrggbbaa)");
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Texture2D Draw(PictureSpec spec)
    {
        int w = spec.Size[0], h = spec.Size[1];
        var main = ParseColor(spec.Color, spec.Name);
        var second = spec.Color2 is null ? Darker(main) : ParseColor(spec.Color2, spec.Name);
        var clear = new Color32(0, 0, 0, 0);
        var tex = new Texture2D(w, h, spec.Name);
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Pixel centres in a frame from -1 to 1 on both axes.
                var p = new Vector2((x + 0.5f) / w * 2 - 1, (y + 0.5f) / h * 2 - 1);
                pixels[y * w + x] = spec.Shape switch
                {
                    "rect" => Edge(x, y, w, h) ? second : main,
                    "roundrect" => InRoundRect(x, y, w, h, Math.Max(2, Math.Min(w, h) / 4)) ? (Edge(x, y, w, h) ? second : main) : clear,
                    "circle" => p.LengthSquared() <= 1 ? (p.LengthSquared() > 0.8f ? second : main) : clear,
                    "diamond" => MathF.Abs(p.X) + MathF.Abs(p.Y) <= 1 ? main : clear,
                    "flag" => y < h / 2 ? main : second,
                    "checker" => ((x * 8 / w) + (y * 8 / h)) % 2 == 0 ? main : second,
                    _ => throw new ContentException($"picture '{spec.Name}' has the unknown shape '{spec.Shape}'"),
                };
            }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    private static bool Edge(int x, int y, int w, int h) => x == 0 || y == 0 || x == w - 1 || y == h - 1;

    private static bool InRoundRect(int x, int y, int w, int h, int r)
    {
        var cx = Math.Clamp(x, r, w - 1 - r);
        var cy = Math.Clamp(y, r, h - 1 - r);
        long dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= (long)r * r;
    }

    private static Color32 Darker(Color32 c) => new((byte)(c.R * 3 / 4), (byte)(c.G * 3 / 4), (byte)(c.B * 3 / 4), c.A);
}
