using System.Globalization;
using System.Text.Json.Nodes;

namespace Samples.ContentBuilder;

/// <summary>
/// The world map's placeholder pictures: the bundle "worldbuild" with every picture the world buildings name
/// (flags "w1"…"w30" and "w99", city blocks by stage "t1_lv1"…"t1_lv10" with "t1_lv9R" and "t1_lv10R" for other
/// servers, the flag prefix "t2_" with every stage and its "R", resource points, camps, rebels, name backgrounds,
/// the HP bar, status and captive icons), the bundle "scene" with the decorations by id and the relics, and the
/// flip-books of the city status effects, written into the built-in folder.
/// </summary>
public static class WorldPictures
{
    public const string BuildBundle = "worldbuild", SceneBundle = "scene";

    /// <summary>The bundle "worldbuild".</summary>
    public static byte[] BuildingBundle() => ContentBuild.PictureBundle(BuildBundle, Buildings());

    /// <summary>The bundle "scene".</summary>
    public static byte[] DecorationBundle() => ContentBuild.PictureBundle(SceneBundle, Scene());

    private static PictureSpec P(string name, string shape, int w, int h, string color, string? color2 = null, int border = 0) =>
        new() { Name = name, Shape = shape, Size = [w, h], Color = color, Color2 = color2, Border = border };

    public static List<PictureSpec> Buildings()
    {
        var list = new List<PictureSpec>();
        var flagColours = new[] { "#c83232", "#3264c8", "#32a050", "#d0a020", "#8040c0", "#20a0b0" };
        for (var i = 1; i <= 30; i++) list.Add(P("w" + i.ToString(CultureInfo.InvariantCulture), "flag", 48, 32, flagColours[i % 6], "#f5f5f5"));
        list.Add(P("w99", "flag", 48, 32, "#202020", "#f0d040"));
        for (var s = 1; s <= 10; s++)
        {
            // Higher stages are larger and lighter blocks; the other server's are bluer.
            var size = 96 + 8 * s;
            var shade = (40 + 18 * s).ToString("x2", CultureInfo.InvariantCulture);
            var n = s.ToString(CultureInfo.InvariantCulture);
            list.Add(P("t1_lv" + n, "roundrect", size, size, "#b4" + shade + "50", "#5a3c28", 8));
            if (s >= 9) list.Add(P("t1_lv" + n + "R", "roundrect", size, size, "#5078" + shade, "#283c5a", 8));
            list.Add(P("t2_lv" + n, "roundrect", size, size, "#d2" + shade + "a0", "#643250", 8));
            list.Add(P("t2_lv" + n + "R", "roundrect", size, size, "#78a0" + shade, "#323c64", 8));
        }
        list.Add(P("bg_flagpole", "rect", 6, 80, "#5a4632"));
        list.Add(P("mapbg_namebar", "roundrect", 64, 32, "#101820", "#304050", 10));
        list.Add(P("mapbg_name2", "roundrect", 64, 32, "#181010", "#503030", 10));
        list.Add(P("mapHP_Back", "rect", 32, 8, "#202020"));
        list.Add(P("mapHP_Tiao", "rect", 32, 8, "#d03030"));
        list.Add(P("icon_function_map_self1", "circle", 32, 32, "#40c060"));
        list.Add(P("icon_function_map_ally1", "circle", 32, 32, "#4080e0"));
        list.Add(P("icon_function_map_enemy1", "circle", 32, 32, "#e04040"));
        list.Add(P("world_jindutiao_button_white1", "circle", 32, 32, "#f0f0f0"));
        list.Add(P("icon_function_map_prisoner1", "rect", 24, 24, "#303030", "#c0c0c0"));
        list.Add(P("other_camp", "diamond", 160, 100, "#a07850"));
        foreach (var (name, colour) in new[] { ("zhaying_self", "#40c060"), ("zhaying_ally", "#4080e0"), ("zhaying_enemy", "#e04040"), ("zhanling_self", "#60e080"), ("zhanling_ally", "#60a0ff") })
            list.Add(P(name, "diamond", 32, 32, colour));
        foreach (var (name, colour) in new[] { ("rss_rise_1", "#d8c040"), ("rss_wood_1", "#6a4a28"), ("rss_stone_1", "#909090"), ("rss_ore_1", "#5a6a80"), ("rss_gold_1", "#f0c020") })
            list.Add(P(name, "diamond", 140, 90, colour));
        for (var i = 1; i <= 3; i++) list.Add(P("npc_" + i.ToString(CultureInfo.InvariantCulture), "circle", 96, 96, i == 1 ? "#803030" : i == 2 ? "#a04020" : "#602060"));
        return list;
    }

    public static List<PictureSpec> Scene()
    {
        var list = new List<PictureSpec>();
        var colours = new[] { "#2f6a2a", "#3a7a34", "#6a6a60", "#4a5a3a", "#2a4a6a", "#5a4a3a" };
        for (var id = 1; id <= 6; id++) list.Add(P(id.ToString(CultureInfo.InvariantCulture), id % 2 == 0 ? "circle" : "diamond", 96, 64, colours[id - 1]));
        for (var i = 1; i <= 3; i++) list.Add(P("relic_" + i.ToString(CultureInfo.InvariantCulture), "diamond", 256, 256, "#c0a0ff", "#ffffff"));
        return list;
    }

    /// <summary>Two-frame flip-books of the city status effects: fire, smoke and the safety cover.</summary>
    public static void WriteEffects(string resources)
    {
        var folder = Path.Combine(resources, EffectFlipBooks.Folder);
        Directory.CreateDirectory(folder);
        foreach (var (name, a, b) in new[] { ("SafetyFire", "#ff6020", "#ffc020"), ("SafetySmoke", "#808080", "#a0a0a0"), ("SafetyCover", "#60a0ff", "#90c0ff") })
        {
            var frames = new JsonArray();
            for (var i = 0; i < 2; i++)
            {
                var frame = name + "_" + i.ToString(CultureInfo.InvariantCulture);
                var spec = P(frame, "circle", 48, 48, i == 0 ? a : b);
                File.WriteAllBytes(Path.Combine(folder, frame + ".png"), PlaceholderArt.Draw(spec).EncodeToPng());
                frames.Add(EffectFlipBooks.Folder + "/" + frame);
            }
            EffectFlipBooks.WriteLoop(folder, name, frames, 6);
        }
    }
}
