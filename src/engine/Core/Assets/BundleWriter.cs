/*
 * Collects assets in memory and writes them as one ZIP archive: a JSON manifest first, then the
 * data of each asset that has any. The Add methods reserve a name through Claim and append to one
 * shared list, whose order becomes the order of both manifest and archive. ToBytes runs Check
 * before it writes, so references between assets are resolved only then and a sprite may be added
 * before its texture. Writing consumes nothing: more assets can be added afterwards and ToBytes
 * called again.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Makes bundles for <see cref="AssetBundle.LoadFromMemory"/>. The bytes depend only on what was added and in
/// which order (fixed timestamps, files in order), so a content build can be repeated exactly.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset fixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// File and Data are both set or, for a sprite, both null, as a sprite lives in the manifest
    /// alone.
    /// </summary>
    private readonly List<(JsonObject Manifest, string? File, byte[]? Data)> assets = new();
    /// <summary>
    /// Keys are the lower-cased name with the kind, so a texture "Icon" and a sprite "icon" can
    /// coexist, while textures "Icon" and "ICON" clash.
    /// </summary>
    private readonly HashSet<(string, AssetKind)> names = new();

    public BundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public BundleWriter AddText(string name, string text) => AddFile(name, AssetKind.Text, ".txt", System.Text.Encoding.UTF8.GetBytes(text));
    public BundleWriter AddBytes(string name, byte[] bytes) => AddFile(name, AssetKind.Bytes, ".bytes", bytes);
    public BundleWriter AddFont(string name, byte[] bytes) => AddFile(name, AssetKind.Font, ".ttf", bytes);

    /// <summary>Adds a PNG; throws when the bytes are not an image.</summary>
    public BundleWriter AddTexture(string name, byte[] png, FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        if (Texture2D.FromPng(png) is null) throw new ArgumentException($"texture '{name}' is not a PNG image", nameof(png));
        // The bytes are stored as given; the decoded image above serves only as a test. Filter and
        // wrap go into the manifest because a PNG does not carry them.
        return AddFile(name, AssetKind.Texture, ".png", png, m =>
        {
            m["filter"] = filter == FilterMode.Point ? "point" : "bilinear";
            m["wrap"] = wrap == TextureWrapMode.Repeat ? "repeat" : "clamp";
        });
    }

    public BundleWriter AddTexture(Texture2D texture) => AddTexture(texture.Name, texture.EncodeToPng(), texture.Filter, texture.Wrap);

    /// <summary>Adds a sprite over a region (pixels from the bottom-left) of a texture of this bundle.</summary>
    public BundleWriter AddSprite(string name, string texture, Rect rect, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Claim(name, AssetKind.Sprite);
        // Without a pivot the sprite turns about its centre, as with Sprite.FromTexture.
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        assets.Add((new JsonObject
        {
            ["name"] = name,
            ["kind"] = BundleEntry.KindName(AssetKind.Sprite),
            ["texture"] = texture,
            ["rect"] = new JsonArray(rect.X, rect.Y, rect.Width, rect.Height),
            ["pivot"] = new JsonArray(p.X, p.Y),
            ["border"] = new JsonArray(border.X, border.Y, border.Z, border.W),
            ["pixelsPerUnit"] = pixelsPerUnit,
        }, null, null));
        return this;
    }

    /// <summary>Adds a WAV or Ogg Vorbis file; throws when the bytes are neither.</summary>
    public BundleWriter AddAudio(string name, byte[] bytes)
    {
        // The clip is parsed to reject bad bytes and to pick the extension; the stored data is the
        // input, not a re-encoding.
        var clip = AudioClip.FromBytes(name, bytes) ?? throw new ArgumentException($"audio '{name}' is not a WAV or Ogg Vorbis file", nameof(bytes));
        return AddFile(name, AssetKind.Audio, clip.Format == AudioFormat.Wav ? ".wav" : ".ogg", bytes);
    }

    /// <summary>Adds a template document; throws when it is not one.</summary>
    public BundleWriter AddTemplate(string name, byte[] json)
    {
        // Called only for its exception; the parsed template is dropped and the given bytes are
        // stored.
        Template.Parse(name, json);
        return AddFile(name, AssetKind.Template, ".json", json);
    }

    public BundleWriter AddTemplate(Template template) => AddTemplate(template.Name, template.ToJson());

    /// <summary>Adds an animation controller document whose frames name sprites of this bundle.</summary>
    public BundleWriter AddController(string name, byte[] json) => AddFile(name, AssetKind.Controller, ".json", json);

    public BundleWriter AddController(AnimatorController controller) => AddController(controller.Name, controller.ToJson());

    /// <summary>
    /// Shared end of every Add method but the sprite's. The extra callback runs once name, kind and
    /// file are in the manifest object, and adds fields of that kind.
    /// </summary>
    private BundleWriter AddFile(string name, AssetKind kind, string ext, byte[] data, Action<JsonObject>? extra = null)
    {
        Claim(name, kind);
        // The number is the asset's index in the whole list, so it is unique but can skip: a
        // sprite followed by a text gives files/00001.txt. Asset names stay out of the path, so
        // they may hold characters or case differences that a file name could not.
        var file = $"files/{assets.Count:D5}{ext}";
        var m = new JsonObject { ["name"] = name, ["kind"] = BundleEntry.KindName(kind), ["file"] = file };
        extra?.Invoke(m);
        assets.Add((m, file, data));
        return this;
    }

    private void Claim(string name, AssetKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Runs before the asset is appended, so a refused duplicate leaves the list as it was.
        if (!names.Add((name.ToLowerInvariant(), kind))) throw new ArgumentException($"bundle '{Name}' already has a {kind} '{name}'", nameof(name));
    }

    /// <summary>The bundle's bytes; throws when a sprite names a texture, or a controller a sprite, that the bundle lacks.</summary>
    public byte[] ToBytes()
    {
        Check();
        var manifest = new JsonObject { ["format"] = AssetBundle.FormatVersion, ["name"] = Name };
        var list = new JsonArray();
        // A JsonNode can have only one parent, so adding the stored object itself would make a
        // second ToBytes throw.
        foreach (var a in assets) list.Add(a.Manifest.DeepClone());
        manifest["assets"] = list;

        using var output = new MemoryStream();
        // Disposing the archive writes its central directory, so this block must end before the
        // bytes are taken.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Put(zip, AssetBundle.ManifestName, JsonSerializer.SerializeToUtf8Bytes(manifest, new JsonSerializerOptions { WriteIndented = true }));
            foreach (var a in assets)
                if (a.File is not null) Put(zip, a.File, a.Data!);
        }
        return output.ToArray();
    }

    public void Save(string path) => File.WriteAllBytes(path, ToBytes());

    private static void Put(ZipArchive zip, string file, byte[] data)
    {
        var entry = zip.CreateEntry(file, CompressionLevel.Optimal);
        // CreateEntry stamps the current time, which would make each build differ. The time must
        // be set before Open, since an entry being created is frozen once written to.
        entry.LastWriteTime = fixedTime;
        using var s = entry.Open();
        s.Write(data);
    }

    private void Check()
    {
        bool Has(string n, AssetKind k) => names.Contains((n.ToLowerInvariant(), k));
        foreach (var (m, _, data) in assets)
        {
            var kind = m["kind"]!.GetValue<string>();
            var name = m["name"]!.GetValue<string>();
            if (kind == BundleEntry.KindName(AssetKind.Sprite))
            {
                var tex = m["texture"]!.GetValue<string>();
                if (!Has(tex, AssetKind.Texture)) throw new InvalidOperationException($"sprite '{name}' names texture '{tex}', which bundle '{Name}' lacks");
            }
            else if (kind == BundleEntry.KindName(AssetKind.Controller))
            {
                AnimatorController.Parse(name, data, frame => Has(frame, AssetKind.Sprite) ? Placeholder : null);
            }
        }
    }

    /// <summary>
    /// One shared 1x1 sprite is enough, as Check discards the controller built with it.
    /// </summary>
    private static readonly Sprite Placeholder = Sprite.FromTexture(new Texture2D(1, 1));
}
