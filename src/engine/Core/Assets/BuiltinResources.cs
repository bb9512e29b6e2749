using System.Text.Json;

namespace Engine;

/// <summary>
/// The built-in resource folder ("Resources/" of the application directory), in the formats of bundle assets:
/// templates and animation controllers as .json, textures and sprites as .png, sounds as .wav or .ogg, fonts
/// as .ttf or .otf, and any file as text or bytes. Paths are relative, without extension, "/"-separated and
/// case-insensitive ("Fonts/ComingSoon"); only files found in the folder can be named. Loaded objects are kept.
/// </summary>
public sealed class BuiltinResources : IAssetSource
{
    public const string FolderName = "Resources";

    private readonly object gate = new();
    private readonly Dictionary<string, List<string>> files = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string, Type), Asset?> made = new();

    /// <summary>Indexes <paramref name="folder"/>; a missing folder gives an empty source.</summary>
    public BuiltinResources(string folder)
    {
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder)) return;
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(Folder, file).Replace(Path.DirectorySeparatorChar, '/');
            var key = Path.ChangeExtension(relative, null)!;
            if (!files.TryGetValue(key, out var list)) files[key] = list = new List<string>();
            list.Add(file);
        }
    }

    /// <summary>The resource folder under an application directory.</summary>
    public static BuiltinResources InAppDirectory(string appDir) => new(Path.Combine(appDir, FolderName));

    public string Folder { get; }
    public string Name => FolderName;

    public bool Contains(string path) => files.ContainsKey(Normalize(path));

    /// <summary>
    /// The resource at <paramref name="path"/> that is a <typeparamref name="T"/>, or null when there is none.
    /// Throws <see cref="InvalidDataException"/> when the file is damaged.
    /// </summary>
    public T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    public Asset? Load(string path, Type type)
    {
        var key = Normalize(path).ToLowerInvariant();
        lock (gate)
        {
            if (made.TryGetValue((key, type), out var done)) return done;
            Asset? asset = null;
            if (files.TryGetValue(key, out var candidates))
                foreach (var file in candidates)
                {
                    asset = TryMake(key, file, type);
                    if (asset is not null) break;
                }
            made[(key, type)] = asset;
            return asset;
        }
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private Asset? TryMake(string key, string file, Type type)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var ext = Path.GetExtension(file).ToLowerInvariant();
        try
        {
            if (type == typeof(TextAsset) || type == typeof(Asset) && ext is ".txt" or ".bytes")
                return new TextAsset(name, File.ReadAllBytes(file));
            if (type == typeof(Font) || type == typeof(Asset) && ext is ".ttf" or ".otf")
                return ext is ".ttf" or ".otf" ? new Font(name, File.ReadAllBytes(file)) : null;
            if (ext == ".png")
            {
                if (type == typeof(Texture2D) || type == typeof(Asset)) return LoadTexture(key, file, name);
                if (type == typeof(Sprite)) return Sprite.FromTexture(LoadTexture(key, file, name), name);
                return null;
            }
            if (ext is ".wav" or ".ogg")
                return typeof(AudioClip).IsAssignableFrom(type) || type == typeof(Asset)
                    ? AudioClip.FromBytes(name, File.ReadAllBytes(file)) ?? throw new FormatException("not a WAV or Ogg Vorbis file")
                    : null;
            if (ext == ".json" && (type == typeof(Template) || type == typeof(AnimatorController) || type == typeof(Asset)))
            {
                var bytes = File.ReadAllBytes(file);
                using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var isTemplate = Template.LooksLikeTemplate(doc.RootElement);
                if (isTemplate && type != typeof(AnimatorController)) return Template.Parse(name, bytes, this);
                if (!isTemplate && type != typeof(Template)) return AnimatorController.Parse(name, bytes, frame => (Sprite?)Load(frame, typeof(Sprite)));
            }
            return null;
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException or IOException)
        {
            throw new InvalidDataException($"built-in resource '{key}' ({Path.GetFileName(file)}) is damaged: {e.Message}", e);
        }
    }

    private Texture2D LoadTexture(string key, string file, string name)
    {
        if (made.TryGetValue((key, typeof(Texture2D)), out var t) && t is Texture2D done) return done;
        var tex = Texture2D.FromPng(File.ReadAllBytes(file), name) ?? throw new FormatException("not a PNG image");
        made[(key, typeof(Texture2D))] = tex;
        return tex;
    }

}
