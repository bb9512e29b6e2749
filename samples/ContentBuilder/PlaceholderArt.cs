using System.Globalization;
using System.Numerics;
using Engine;

namespace Samples.ContentBuilder;

/// <summary>Placeholder pictures drawn from simple shapes, so the sample needs no art files.</summary>
public static class PlaceholderArt
{
    public static readonly IReadOnlySet<string> Shapes = new HashSet<string>(StringComparer.Ordinal)
    {
        "rect", "roundrect", "circle", "diamond", "flag", "checker", "house", "figure",
        "chevron", "burst", "slash", "puff", "flame", "arrow",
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

    /// <summary>
    /// The picture of <paramref name="spec"/>; the effect shapes (burst, slash, puff, flame) change with
    /// <paramref name="frame"/> of <paramref name="frames"/>, so that their frames make a flip-book.
    /// </summary>
    public static Texture2D Draw(PictureSpec spec, int frame = 0, int frames = 1)
    {
        int w = spec.Size[0], h = spec.Size[1];
        var main = ParseColor(spec.Color, spec.Name);
        if (spec.Shape == "figure") return Figure(w, h, main, "Idle", 4, 0, spec.Name);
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
                    "house" => House(p, main, second, clear),
                    "chevron" => Chevron(p, main, second, clear),
                    "burst" => Burst(p, main, second, clear, frame, frames),
                    "slash" => Slash(p, main, second, clear, Phase(frame, frames)),
                    "puff" => Puff(p, main, second, clear, Phase(frame, frames)),
                    "flame" => Flame(p, main, second, clear, Phase(frame, frames)),
                    "arrow" => Arrow(p, main, second, clear),
                    _ => throw new ContentException($"picture '{spec.Name}' has the unknown shape '{spec.Shape}'"),
                };
            }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>A block with a pitched roof: walls below the middle, the roof above, a door at the foot.</summary>
    private static Color32 House(Vector2 p, Color32 wall, Color32 roof, Color32 clear)
    {
        if (p.Y > 0.1f) return MathF.Abs(p.X) <= 1 - (p.Y - 0.1f) / 0.9f ? roof : clear;
        if (MathF.Abs(p.X) > 0.8f || p.Y < -1f) return clear;
        if (MathF.Abs(p.X) < 0.15f && p.Y < -0.55f) return Darker(Darker(wall));
        return MathF.Abs(p.X) > 0.74f || p.Y > 0.04f ? Darker(wall) : wall;
    }

    /// <summary>How far through its flip-book a frame is: 0 for the first, 1 for the last.</summary>
    private static float Phase(int frame, int frames) => frames <= 1 ? 0 : (float)frame / (frames - 1);

    private static Color32 Faded(Color32 c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0, 1)));

    /// <summary>A chevron pointing right (towards the line's destination) over a faint band along the middle.</summary>
    private static Color32 Chevron(Vector2 p, Color32 main, Color32 edge, Color32 clear)
    {
        var y = MathF.Abs(p.Y);
        var d = MathF.Abs(p.X - (0.5f - y));
        if (y < 0.8f && d < 0.2f) return main;
        if (y < 0.88f && d < 0.3f) return edge;
        return y < 0.22f ? Faded(main, 0.45f) : clear;
    }

    /// <summary>
    /// An explosion: an eight-pointed star in the main colour around a core in the second; the frames of a
    /// flip-book grow it from 0.6 of its size and turn it.
    /// </summary>
    private static Color32 Burst(Vector2 p, Color32 flame, Color32 core, Color32 clear, int frame, int frames)
    {
        var phase = Phase(frame, frames);
        var r = p.Length() / (frames <= 1 ? 1 : 0.6f + 0.4f * phase);
        var rays = MathF.Abs(MathF.Cos(4 * MathF.Atan2(p.Y, p.X) + phase * MathF.PI / 4));
        if (r <= 0.4f) return core;
        return r <= 0.55f + 0.45f * rays * rays ? flame : clear;
    }

    /// <summary>A crescent cut sweeping further round as the frames go on.</summary>
    private static Color32 Slash(Vector2 p, Color32 main, Color32 edge, Color32 clear, float phase)
    {
        var r = p.Length();
        if (r is < 0.5f or > 0.9f) return clear;
        var angle = MathF.Atan2(p.Y, p.X);
        if (angle < MathF.PI * (0.75f - 1.25f * (0.3f + 0.7f * phase)) || angle > MathF.PI * 0.75f) return clear;
        return r < 0.78f ? main : edge;
    }

    /// <summary>Three round clouds that swell and thin out as the frames go on.</summary>
    private static Color32 Puff(Vector2 p, Color32 main, Color32 edge, Color32 clear, float phase)
    {
        var grow = 0.3f + 0.25f * phase;
        Span<Vector2> centres = [new(-0.4f, -0.3f), new(0.35f, -0.25f), new(0, 0.25f)];
        foreach (var c in centres)
        {
            var d = Vector2.Distance(p, c);
            if (d < grow * 0.8f) return Faded(main, 0.85f - 0.4f * phase);
            if (d < grow) return Faded(edge, 0.7f - 0.4f * phase);
        }
        return clear;
    }

    /// <summary>A flame narrowing to its tip, flickering from frame to frame, its core in the second colour.</summary>
    private static Color32 Flame(Vector2 p, Color32 outer, Color32 core, Color32 clear, float phase)
    {
        if (p.Y < -0.9f) return clear;
        var up = (p.Y + 0.9f) / 1.9f;
        var sway = 0.15f * MathF.Sin(phase * MathF.PI * 2 + up * 5) * up;
        var half = 0.7f * (1 - MathF.Pow(up, 1.4f));
        var x = MathF.Abs(p.X - sway);
        if (x > half) return clear;
        return x < half * 0.45f && up < 0.7f ? core : outer;
    }

    /// <summary>An arrow pointing up: its head in the first colour, shaft and fletching in the second.</summary>
    private static Color32 Arrow(Vector2 p, Color32 head, Color32 shaft, Color32 clear)
    {
        if (p.Y >= 0.4f) return MathF.Abs(p.X) <= (1 - p.Y) / 0.6f * 0.7f ? head : clear;
        if (p.Y >= -0.7f) return MathF.Abs(p.X) < 0.18f ? shaft : clear;
        return MathF.Abs(p.X) < 0.6f && MathF.Abs(MathF.Abs(p.X) - (p.Y + 1) * 2) < 0.25f ? shaft : clear;
    }

    private static readonly Color32 Skin = new(240, 208, 160, 255);
    private static readonly Color32 White = new(250, 250, 250, 255);
    private static readonly Color32 Outline = new(30, 30, 36, 255);
    private static readonly Color32 Shadow = new(0, 0, 0, 70);
    private static readonly Color32 Blade = new(230, 60, 50, 255);

    /// <summary>
    /// One frame of a figure: a body in the kind's colour with a head, an arrow showing where it faces, and a mark
    /// of what it does (running legs, a raised tool, a swung tool, a slash, a fall, a look back); frames 0 and 1
    /// alternate. Pixel coordinates run from the bottom-left, y up.
    /// </summary>
    public static Texture2D Figure(int w, int h, Color32 color, string family, int direction, int frame, string name = "")
    {
        var tex = new Texture2D(w, h, name);
        var pixels = new Color32[w * h];
        var fallen = family == "Die";
        var bob = family switch { "" or "GoBack" => frame * 2f, "Idle" => frame, _ => 0f };
        var body = new Vector2(w * 0.5f, h * 0.38f + bob);
        var bodyRadius = fallen ? new Vector2(w * 0.4f, h * (frame == 0 ? 0.14f : 0.1f)) : new Vector2(w * 0.26f, h * 0.2f);
        if (fallen) body.Y = h * 0.2f;
        var head = fallen ? new Vector2(w * 0.82f, h * 0.22f) : new Vector2(w * 0.5f, h * 0.68f + bob);
        var headRadius = w * 0.15f;
        var dir = FigureControllers.Pointing(direction);
        var tip = body + dir * w * 0.42f;
        var tint = fallen ? Darker(color) : color;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                var c = new Color32(0, 0, 0, 0);
                if (InEllipse(q, new Vector2(w * 0.5f, h * 0.08f), new Vector2(w * 0.34f, h * 0.06f))) c = Shadow;
                if (family is "" or "GoBack" && !fallen)
                {
                    // Legs: one forward, one back, swapping each frame.
                    var spread = frame == 0 ? 0.12f : -0.12f;
                    if (Near(q, new Vector2(w * (0.5f - spread), h * 0.12f), body, 2.2f) || Near(q, new Vector2(w * (0.5f + spread), h * 0.12f), body, 2.2f)) c = Outline;
                }
                if (InEllipse(q, body, bodyRadius + Vector2.One)) c = Outline;
                if (InEllipse(q, body, bodyRadius)) c = tint;
                if (Vector2.Distance(q, head) <= headRadius + 1) c = Outline;
                if (Vector2.Distance(q, head) <= headRadius) c = Skin;
                switch (family)
                {
                    case "Act" when Near(q, head + new Vector2(w * 0.22f, frame == 0 ? -h * 0.05f : h * 0.14f), head + new Vector2(w * 0.2f, -h * 0.2f), 1.6f):
                    case "Work" when Near(q, body + new Vector2(w * 0.3f, h * 0.05f), body + new Vector2(w * (frame == 0 ? 0.45f : 0.15f), h * (frame == 0 ? 0.35f : -0.25f)), 1.6f):
                        c = Outline;
                        break;
                    case "Atk" when frame == 1 && Near(q, tip + new Vector2(-dir.Y, dir.X) * w * 0.12f, tip + dir * w * 0.06f - new Vector2(-dir.Y, dir.X) * w * 0.12f, 1.4f):
                        c = Blade;
                        break;
                    case "GoBack" when Vector2.Distance(q, body - dir * w * 0.3f) is > 2f and <= 3.5f:
                        c = White;
                        break;
                }
                if (!fallen)
                {
                    if (Near(q, body, tip, 2.6f) || InArrowHead(q, tip, dir, w * 0.16f + 1.5f)) c = Outline;
                    if (Near(q, body, tip, 1.4f) || InArrowHead(q, tip, dir, w * 0.16f)) c = White;
                }
                pixels[y * w + x] = c;
            }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    private static bool InEllipse(Vector2 q, Vector2 centre, Vector2 radius)
    {
        var d = (q - centre) / radius;
        return d.LengthSquared() <= 1;
    }

    /// <summary>Whether q lies within <paramref name="width"/> of the segment a–b.</summary>
    private static bool Near(Vector2 q, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(q, a + ab * t) <= width;
    }

    /// <summary>The triangle of an arrow's head at <paramref name="tip"/>, pointing along <paramref name="dir"/>.</summary>
    private static bool InArrowHead(Vector2 q, Vector2 tip, Vector2 dir, float size)
    {
        var local = q - tip;
        var along = Vector2.Dot(local, dir);
        var across = Vector2.Dot(local, new Vector2(-dir.Y, dir.X));
        return along <= size * 0.6f && along >= -size * 0.6f && MathF.Abs(across) <= (size * 0.6f - along) * 0.6f;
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
