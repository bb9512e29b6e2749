using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine;

namespace Samples.ContentBuilder;

/// <summary>
/// The "controllers" section of content.json: one flip-book animation controller per figure kind (the soldiers'
/// march kinds and the city's workers), each with every state family in every drawn direction, named as the
/// animations play them ("Base Layer.IdleUp", "Base Layer.LeftDown", "Base Layer.GoBackDown", …).
/// </summary>
public sealed class ControllerSpec
{
    /// <summary>Figure kind (the controller's name) → its colour.</summary>
    [JsonPropertyName("kinds")] public Dictionary<string, string> Kinds { get; set; } = new();
    [JsonPropertyName("size")] public int[] Size { get; set; } = [40, 48];
    [JsonPropertyName("fps")] public float Fps { get; set; } = 4;

    internal void Check(string path)
    {
        if (Size.Length != 2 || Size[0] is < 8 or > 256 || Size[1] is < 8 or > 256)
            throw new ContentException($"{path}: the controllers' figures need a size of two numbers from 8 to 256");
        if (!(Fps is > 0 and <= 60)) throw new ContentException($"{path}: the controllers' frame rate must lie in 0..60");
        foreach (var (kind, color) in Kinds)
        {
            if (kind.Length == 0 || kind.IndexOfAny(['/', '\\', '.']) >= 0) throw new ContentException($"{path}: '{kind}' cannot name a controller");
            PlaceholderArt.ParseColor(color, $"{path}: controller '{kind}'");
        }
    }
}

/// <summary>Draws the figure frames of the controllers and writes them, with the controllers, into the built-in folder.</summary>
public static class FigureControllers
{
    public const string FrameFolder = "Figures";

    /// <summary>The state families, by the prefix of their state names; the run family has none.</summary>
    public static readonly IReadOnlyList<string> Families = ["", "Idle", "Act", "Work", "Atk", "Die", "GoBack"];

    /// <summary>The drawn directions, in the order of the animation tables (codes 0–4).</summary>
    public static readonly IReadOnlyList<string> Directions = ["Up", "LeftUp", "Left", "LeftDown", "Down"];

    private const int FramesPerState = 2;

    /// <summary>Writes "KIND.json" and "Figures/KIND/STATE_i.png" for every kind; the same spec gives the same bytes.</summary>
    public static void Write(ControllerSpec spec, string resources)
    {
        foreach (var (kind, colorText) in spec.Kinds.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var color = PlaceholderArt.ParseColor(colorText, $"controller '{kind}'");
            var folder = Path.Combine(resources, FrameFolder, kind);
            Directory.CreateDirectory(folder);
            var states = new JsonArray();
            foreach (var family in Families)
                for (var d = 0; d < Directions.Count; d++)
                {
                    var state = family + Directions[d];
                    var frames = new JsonArray();
                    for (var i = 0; i < FramesPerState; i++)
                    {
                        var name = state + "_" + i.ToString(CultureInfo.InvariantCulture);
                        File.WriteAllBytes(Path.Combine(folder, name + ".png"), PlaceholderArt.Figure(spec.Size[0], spec.Size[1], color, family, d, i).EncodeToPng());
                        frames.Add($"{FrameFolder}/{kind}/{name}");
                    }
                    states.Add(new JsonObject
                    {
                        ["name"] = AnimatorController.DefaultLayer + "." + state,
                        ["fps"] = spec.Fps,
                        // The fallen stay fallen.
                        ["loop"] = family != "Die",
                        ["frames"] = frames,
                    });
                }
            var controller = new JsonObject
            {
                ["name"] = kind,
                ["defaultState"] = AnimatorController.DefaultLayer + ".IdleDown",
                ["states"] = states,
            };
            File.WriteAllBytes(Path.Combine(resources, kind + ".json"), JsonSerializer.SerializeToUtf8Bytes(controller, new JsonSerializerOptions { WriteIndented = true }));
        }
    }

    /// <summary>The unit vector of a drawn direction on the picture (y up): up, left-up, left, left-down, down.</summary>
    internal static Vector2 Pointing(int direction) => direction switch
    {
        0 => new Vector2(0, 1),
        1 => Vector2.Normalize(new Vector2(-1, 1)),
        2 => new Vector2(-1, 0),
        3 => Vector2.Normalize(new Vector2(-1, -1)),
        _ => new Vector2(0, -1),
    };
}
