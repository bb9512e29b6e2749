using System.Text.Json;
using Engine;
using System.Text.Json.Serialization;

namespace Samples.ContentBuilder;

/// <summary>Content sources that cannot be built; the message names the file and the fault.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// "content.json" of a content source folder: the versions the update compares, the placeholder pictures
/// (bundle name → pictures) and the placeholder music (bundle name → tone) the builder generates.
/// </summary>
public sealed class ContentManifest
{
    public const string FileName = "content.json";

    [JsonPropertyName("gameversion")] public string GameVersion { get; set; } = "";
    [JsonPropertyName("fileversion")] public int FileVersion { get; set; } = 1;
    /// <summary>The content server's folder number of the bundles it offers.</summary>
    [JsonPropertyName("folder")] public int Folder { get; set; } = 1;
    [JsonPropertyName("luaversion")] public LuaVersions LuaVersion { get; set; } = new();
    [JsonPropertyName("pictures")] public Dictionary<string, List<PictureSpec>> Pictures { get; set; } = new();
    [JsonPropertyName("music")] public Dictionary<string, ToneSpec> Music { get; set; } = new();
    [JsonPropertyName("controllers")] public ControllerSpec Controllers { get; set; } = new();
    /// <summary>Placeholder pictures of the built-in resources (folder → pictures), for templates the host loads by name.</summary>
    [JsonPropertyName("resource_pictures")] public Dictionary<string, List<PictureSpec>> ResourcePictures { get; set; } = new();
    [JsonPropertyName("effects")] public EffectsSpec Effects { get; set; } = new();
    /// <summary>Placeholder pictures packed into a panel's own bundle (panel name → pictures), for its template's materials.</summary>
    [JsonPropertyName("panel_pictures")] public Dictionary<string, List<PictureSpec>> PanelPictures { get; set; } = new();

    public sealed class LuaVersions
    {
        /// <summary>The version of the script bundle shipped in the application.</summary>
        [JsonPropertyName("app")] public int App { get; set; } = 1;
        /// <summary>The newer version the content server offers.</summary>
        [JsonPropertyName("server")] public int Server { get; set; } = 2;
    }

    public static ContentManifest Read(string path)
    {
        try
        {
            var m = JsonSerializer.Deserialize<ContentManifest>(ContentBuild.WithoutBom(File.ReadAllBytes(path)), new JsonSerializerOptions
            {
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            }) ?? throw new ContentException($"{path} is empty");
            m.Check(path);
            return m;
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path}: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new ContentException($"{path} cannot be read: {e.Message}", e);
        }
    }

    private void Check(string path)
    {
        if (LuaVersion.Server == LuaVersion.App)
            throw new ContentException($"{path}: the server's script bundle must be newer than the application's, or no update is shown");
        foreach (var (bundle, pictures) in Pictures)
        {
            if (pictures.Count == 0) throw new ContentException($"{path}: picture bundle '{bundle}' has no pictures");
            foreach (var p in pictures) p.Check(path, bundle);
        }
        foreach (var (name, tone) in Music) tone.Check(path, name);
        foreach (var (panel, pictures) in PanelPictures)
            foreach (var p in pictures) p.Check(path, panel);
        Controllers.Check(path);
        foreach (var (folder, pictures) in ResourcePictures)
        {
            if (folder.Length == 0 || folder.IndexOfAny(['\\', '.']) >= 0 || folder.StartsWith('/')) throw new ContentException($"{path}: '{folder}' cannot name a folder of the built-in resources");
            foreach (var p in pictures)
            {
                p.Check(path, folder);
                if (p.Name.IndexOfAny(['/', '\\', '.']) >= 0) throw new ContentException($"{path}: '{folder}/{p.Name}' cannot name a built-in picture");
            }
        }
        Effects.Check(path);
    }
}

/// <summary>One placeholder picture: a shape of a size and colours.</summary>
public sealed class PictureSpec
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>One of <see cref="PlaceholderArt.Shapes"/>: "rect", "roundrect", "circle", "diamond", "flag" (two stripes), "checker", "house", "figure", "burst", or the effect shapes "chevron", "slash", "puff", "flame", "arrow".</summary>
    [JsonPropertyName("shape")] public string Shape { get; set; } = "rect";
    [JsonPropertyName("size")] public int[] Size { get; set; } = [32, 32];
    [JsonPropertyName("color")] public string Color { get; set; } = "#ffffff";
    [JsonPropertyName("color2")] public string? Color2 { get; set; }
    /// <summary>Width of the sprite's nine-slice border in pixels, on every side.</summary>
    [JsonPropertyName("border")] public int Border { get; set; }
    /// <summary>"clamp" (the default) or "repeat": how the texture is sampled beyond its edges.</summary>
    [JsonPropertyName("wrap")] public string Wrap { get; set; } = "clamp";

    internal TextureWrapMode WrapMode => Wrap == "repeat" ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;

    internal void Check(string path, string bundle)
    {
        if (Name.Length == 0) throw new ContentException($"{path}: a picture of bundle '{bundle}' has no name");
        if (Size.Length != 2 || Size[0] is < 1 or > 4096 || Size[1] is < 1 or > 4096)
            throw new ContentException($"{path}: picture '{bundle}/{Name}' needs a size of two numbers from 1 to 4096");
        if (!PlaceholderArt.Shapes.Contains(Shape)) throw new ContentException($"{path}: picture '{bundle}/{Name}' has the unknown shape '{Shape}'");
        if (Border < 0 || 2 * Border > Math.Min(Size[0], Size[1])) throw new ContentException($"{path}: picture '{bundle}/{Name}' has a border that does not fit");
        if (Wrap is not ("clamp" or "repeat")) throw new ContentException($"{path}: picture '{bundle}/{Name}' has the wrap '{Wrap}' (clamp or repeat)");
        PlaceholderArt.ParseColor(Color, $"{path}: picture '{bundle}/{Name}'");
        if (Color2 is not null) PlaceholderArt.ParseColor(Color2, $"{path}: picture '{bundle}/{Name}'");
    }
}

/// <summary>One placeholder piece of music: notes played one after another, each a sine tone.</summary>
public sealed class ToneSpec
{
    [JsonPropertyName("notes")] public double[] Notes { get; set; } = [440];
    [JsonPropertyName("seconds")] public double Seconds { get; set; } = 2;
    [JsonPropertyName("volume")] public float Volume { get; set; } = 1;
    [JsonPropertyName("loop")] public bool Loop { get; set; }

    internal void Check(string path, string name)
    {
        if (Notes.Length == 0 || Notes.Any(n => !(n is >= 20 and <= 20000)))
            throw new ContentException($"{path}: music '{name}' needs notes between 20 and 20000 Hz");
        if (!(Seconds is > 0 and <= 60)) throw new ContentException($"{path}: music '{name}' must last between 0 and 60 seconds");
        if (!(Volume is >= 0 and <= 1)) throw new ContentException($"{path}: music '{name}' has a volume outside 0..1");
    }
}
