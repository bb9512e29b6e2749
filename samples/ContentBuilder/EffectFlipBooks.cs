using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine;

namespace Samples.ContentBuilder;

/// <summary>
/// The "effects" section of content.json: placeholder effect pictures for the built-in templates (weapon flashes,
/// dust, fire, arrows and stones). An effect of several frames is also a looping flip-book controller.
/// </summary>
public sealed class EffectsSpec
{
    [JsonPropertyName("items")] public List<EffectSpec> Items { get; set; } = new();

    internal void Check(string path)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in Items)
        {
            if (e.Name.Length == 0 || e.Name.IndexOfAny(['/', '\\', '.']) >= 0) throw new ContentException($"{path}: '{e.Name}' cannot name an effect");
            if (!names.Add(e.Name)) throw new ContentException($"{path}: the effect '{e.Name}' is named twice");
            if (e.Frames is < 1 or > 16) throw new ContentException($"{path}: effect '{e.Name}' needs 1 to 16 frames");
            if (!(e.Fps is > 0 and <= 60)) throw new ContentException($"{path}: effect '{e.Name}' has a frame rate outside 0..60");
            e.Picture.Check(path, EffectFlipBooks.Folder);
        }
    }
}

/// <summary>One effect: a picture spec drawn over a number of frames shown at a rate.</summary>
public sealed class EffectSpec
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("shape")] public string Shape { get; set; } = "burst";
    [JsonPropertyName("size")] public int[] Size { get; set; } = [64, 64];
    [JsonPropertyName("color")] public string Color { get; set; } = "#ffffff";
    [JsonPropertyName("color2")] public string? Color2 { get; set; }
    [JsonPropertyName("frames")] public int Frames { get; set; } = 1;
    [JsonPropertyName("fps")] public float Fps { get; set; } = 8;

    internal PictureSpec Picture => new() { Name = Name, Shape = Shape, Size = Size, Color = Color, Color2 = Color2 };
}

/// <summary>Writes the effect frames ("Effects/NAME_i.png") and, for effects of several frames, their controllers ("Effects/NAME.json").</summary>
public static class EffectFlipBooks
{
    public const string Folder = "Effects";

    /// <summary>The one state of an effect's flip-book, looping.</summary>
    public const string State = AnimatorController.DefaultLayer + ".Play";

    public static void Write(EffectsSpec spec, string resources)
    {
        var folder = Path.Combine(resources, Folder);
        foreach (var e in spec.Items.OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            Directory.CreateDirectory(folder);
            var frames = new JsonArray();
            for (var i = 0; i < e.Frames; i++)
            {
                var name = e.Name + "_" + i.ToString(CultureInfo.InvariantCulture);
                File.WriteAllBytes(Path.Combine(folder, name + ".png"), PlaceholderArt.Draw(e.Picture, i, e.Frames).EncodeToPng());
                frames.Add(Folder + "/" + name);
            }
            if (e.Frames > 1) WriteLoop(folder, e.Name, frames, e.Fps);
        }
    }

    /// <summary>A controller "NAME.json" in <paramref name="folder"/> whose one state plays <paramref name="frames"/> in a loop.</summary>
    internal static void WriteLoop(string folder, string name, JsonArray frames, float fps)
    {
        var controller = new JsonObject
        {
            ["name"] = name,
            ["defaultState"] = State,
            ["states"] = new JsonArray(new JsonObject { ["name"] = State, ["fps"] = fps, ["loop"] = true, ["frames"] = frames }),
        };
        File.WriteAllBytes(Path.Combine(folder, name + ".json"), JsonSerializer.SerializeToUtf8Bytes(controller, new JsonSerializerOptions { WriteIndented = true }));
    }
}
