using System.Collections.Concurrent;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A resource bundle: a zip archive with "manifest.json", which lists the assets in order with their names
/// (case-insensitive; one name may serve several kinds, e.g. a texture and its sprite), kinds and files.
/// Loaded objects are kept, so every load of one asset gives the same object. Made by <see cref="BundleWriter"/>.
/// Bundles come from downloads: each entry and the whole archive are bounded by the sizes they declare before
/// anything is inflated, and no entry is read past its declared size.
/// </summary>
public sealed class AssetBundle : IAssetSource
{
    public const string ManifestName = "manifest.json";
    public const int FormatVersion = 1;

    /// <summary>The largest entry of a bundle, inflated.</summary>
    public const long MaxEntryBytes = 64L << 20;

    /// <summary>The largest bundle: the sum of its entries, inflated.</summary>
    public const long MaxBundleBytes = 256L << 20;

    /// <summary>The largest manifest.</summary>
    private const long MaxManifestBytes = 4L << 20;

    private static readonly ConcurrentDictionary<string, AssetBundle> loaded = new(StringComparer.OrdinalIgnoreCase);

    private readonly object gate = new();
    private readonly ZipArchive archive;
    private readonly BundleEntry[] entries;
    private readonly Asset?[] made;
    private readonly HashSet<int> building = new();
    private bool unloaded;

    private AssetBundle(string name, ZipArchive archive, BundleEntry[] entries)
    {
        Name = name;
        this.archive = archive;
        this.entries = entries;
        made = new Asset?[entries.Length];
    }

    public string Name { get; }
    public bool IsUnloaded => unloaded;

    /// <summary>Opens a bundle from its bytes; null for bytes that are not a bundle (never an exception).</summary>
    public static AssetBundle? LoadFromMemory(byte[]? bytes) => LoadFromMemory(bytes, out _);

    /// <summary>
    /// Opens a bundle from its bytes; null, with the reason in <paramref name="problem"/>, for bytes that are not a
    /// bundle or a bundle larger than the bounds (never an exception).
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[]? bytes, out string? problem)
    {
        problem = null;
        if (bytes is null || bytes.Length < 22)
        {
            problem = "not a bundle: too short";
            return null;
        }
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            problem = Oversized(zip);
            var manifest = zip.GetEntry(ManifestName);
            if (problem is null && manifest is null) problem = "not a bundle: no " + ManifestName;
            else if (problem is null && manifest!.Length > MaxManifestBytes) problem = $"its manifest declares {manifest.Length} bytes, more than {MaxManifestBytes}";
            if (problem is not null)
            {
                zip.Dispose();
                return null;
            }
            using var doc = JsonDocument.Parse(ReadEntry(manifest!));
            var (name, list) = BundleEntry.ReadManifest(doc.RootElement);
            foreach (var e in list)
                if (e.File is not null && zip.GetEntry(e.File) is null)
                {
                    zip.Dispose();
                    problem = $"not a bundle: the manifest names {e.File}, which it lacks";
                    return null;
                }
            var bundle = new AssetBundle(name, zip, list);
            loaded[name] = bundle;
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or FormatException or IOException or ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            zip?.Dispose();
            problem = "not a bundle: " + e.Message;
            return null;
        }
    }

    /// <summary>Why the archive is too large to open, judged by the sizes its entries declare; null when it is not.</summary>
    private static string? Oversized(ZipArchive zip)
    {
        long total = 0;
        foreach (var e in zip.Entries)
        {
            if (e.Length > MaxEntryBytes) return $"its entry {e.FullName} declares {e.Length} bytes, more than {MaxEntryBytes}";
            total += e.Length;
            if (total > MaxBundleBytes) return $"its entries declare more than {MaxBundleBytes} bytes together";
        }
        return null;
    }

    /// <summary>
    /// An entry read whole into one buffer of its declared size: the archive reader never inflates past it, and
    /// the declared sizes were bounded when the bundle opened.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        var got = s.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return got == bytes.Length ? bytes : bytes[..got];
    }

    /// <summary>The loaded bundle of that name, for references across bundles.</summary>
    public static AssetBundle? FindLoaded(string name) => loaded.GetValueOrDefault(name);

    public bool Contains(string name)
    {
        foreach (var e in entries)
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The asset names in manifest order, each once.</summary>
    public string[] GetAllAssetNames()
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>();
        foreach (var e in entries)
            if (seen.Add(e.Name)) names.Add(e.Name);
        return names.ToArray();
    }

    /// <summary>
    /// The asset of that name that is a <typeparamref name="T"/>, or null when there is none.
    /// Throws <see cref="InvalidDataException"/> for a damaged asset and <see cref="InvalidOperationException"/> after unloading.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    public Asset? LoadAsset(string name, Type type)
    {
        lock (gate)
        {
            ThrowIfUnloaded();
            for (var i = 0; i < entries.Length; i++)
                if (type.IsAssignableFrom(entries[i].AssetType) && string.Equals(entries[i].Name, name, StringComparison.OrdinalIgnoreCase))
                    return Make(i);
            return null;
        }
    }

    /// <summary>Every asset that is a <typeparamref name="T"/>, in manifest order.</summary>
    public T[] LoadAllAssets<T>() where T : Asset
    {
        lock (gate)
        {
            ThrowIfUnloaded();
            var list = new List<T>();
            for (var i = 0; i < entries.Length; i++)
                if (typeof(T).IsAssignableFrom(entries[i].AssetType)) list.Add((T)Make(i));
            return list.ToArray();
        }
    }

    /// <summary>Starts loading away from the main thread; throws at once when the bundle was unloaded.</summary>
    public AssetRequest<T> LoadAssetAsync<T>(string name) where T : Asset
    {
        lock (gate) ThrowIfUnloaded();
        return new AssetRequest<T>(Task.Run(() => LoadAsset(name, typeof(T))));
    }

    Asset? IAssetSource.Load(string name, Type type) => unloaded ? null : LoadAsset(name, type);

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> false the objects already made stay usable;
    /// with true they are marked unloaded and give up their data.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (gate)
        {
            if (unloaded) return;
            unloaded = true;
            archive.Dispose();
            loaded.TryRemove(new KeyValuePair<string, AssetBundle>(Name, this));
            if (!unloadAllLoadedObjects) return;
            foreach (var a in made) a?.MarkUnloaded();
        }
    }

    private void ThrowIfUnloaded()
    {
        if (unloaded) throw new InvalidOperationException($"bundle '{Name}' is unloaded");
    }

    /// <summary>Every asset of that name, of any kind, for a template to keep what it references; assets being made are left out (cycles).</summary>
    internal Asset[] LoadAllNamed(string name)
    {
        lock (gate)
        {
            var list = new List<Asset>();
            for (var i = 0; i < entries.Length; i++)
                if (!building.Contains(i) && string.Equals(entries[i].Name, name, StringComparison.OrdinalIgnoreCase))
                    list.Add(Make(i));
            return list.ToArray();
        }
    }

    private Asset Make(int index)
    {
        if (made[index] is { } done) return done;
        var e = entries[index];
        Asset asset;
        building.Add(index);
        try { asset = Build(e); }
        catch (Exception ex) when (ex is FormatException or ArgumentException or JsonException or IOException)
        {
            throw new InvalidDataException($"bundle '{Name}': asset '{e.Name}' ({e.Kind}) is damaged: {ex.Message}", ex);
        }
        finally { building.Remove(index); }
        made[index] = asset;
        return asset;
    }

    private byte[] Read(string file) => ReadEntry(archive.GetEntry(file) ?? throw new InvalidDataException($"bundle '{Name}' lacks {file}"));

    private Asset Build(BundleEntry e)
    {
        switch (e.Kind)
        {
            case AssetKind.Text:
            case AssetKind.Bytes:
                return new TextAsset(e.Name, Read(e.File!));
            case AssetKind.Font:
                return new Font(e.Name, Read(e.File!));
            case AssetKind.Texture:
                var tex = Texture2D.FromPng(Read(e.File!), e.Name) ?? throw new FormatException("not a PNG image");
                tex.Filter = e.Filter;
                tex.Wrap = e.Wrap;
                return tex;
            case AssetKind.Sprite:
                var texture = (Texture2D?)LoadTexture(e.Texture!) ?? throw new FormatException($"no texture '{e.Texture}'");
                return new Sprite(e.Name, texture, e.Rect, e.Pivot, e.Border, e.PixelsPerUnit);
            case AssetKind.Audio:
                return AudioClip.FromBytes(e.Name, Read(e.File!)) ?? throw new FormatException("not a WAV or Ogg Vorbis file");
            case AssetKind.Template:
                return Template.Parse(e.Name, Read(e.File!), this);
            case AssetKind.Controller:
                return AnimatorController.Parse(e.Name, Read(e.File!), n => (Sprite?)LoadInside(n, typeof(Sprite)));
            default:
                throw new FormatException($"unknown kind {e.Kind}");
        }
    }

    private Asset? LoadTexture(string name) => LoadInside(name, typeof(Texture2D));

    private Asset? LoadInside(string name, Type type)
    {
        for (var i = 0; i < entries.Length; i++)
            if (type.IsAssignableFrom(entries[i].AssetType) && string.Equals(entries[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return Make(i);
        return null;
    }
}

/// <summary>The kinds of assets a bundle holds.</summary>
public enum AssetKind { Text, Bytes, Texture, Sprite, Audio, Template, Controller, Font }

/// <summary>One line of a bundle manifest.</summary>
internal sealed record BundleEntry(string Name, AssetKind Kind, string? File)
{
    public FilterMode Filter { get; init; } = FilterMode.Bilinear;
    public TextureWrapMode Wrap { get; init; } = TextureWrapMode.Clamp;
    public string? Texture { get; init; }
    public Rect Rect { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public Vector4 Border { get; init; }
    public float PixelsPerUnit { get; init; } = 100f;

    public Type AssetType => Kind switch
    {
        AssetKind.Text or AssetKind.Bytes => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Template => typeof(Template),
        AssetKind.Controller => typeof(AnimatorController),
        AssetKind.Font => typeof(Font),
        _ => typeof(Asset),
    };

    public static string KindName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    public static (string Name, BundleEntry[] Entries) ReadManifest(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("manifest is not an object");
        if (!root.TryGetProperty("format", out var f) || !f.TryGetInt32(out var v) || v < 1 || v > AssetBundle.FormatVersion)
            throw new FormatException("manifest has no known format");
        var name = root.GetProperty("name").GetString() ?? throw new FormatException("manifest has no name");
        var list = new List<BundleEntry>();
        foreach (var a in root.GetProperty("assets").EnumerateArray())
        {
            var assetName = a.GetProperty("name").GetString();
            if (string.IsNullOrEmpty(assetName)) throw new FormatException("an asset has no name");
            if (!Enum.TryParse<AssetKind>(a.GetProperty("kind").GetString(), ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
                throw new FormatException($"asset '{assetName}' has an unknown kind");
            if (kind == AssetKind.Sprite)
            {
                list.Add(new BundleEntry(assetName, kind, null)
                {
                    Texture = a.GetProperty("texture").GetString() ?? throw new FormatException($"sprite '{assetName}' names no texture"),
                    Rect = ReadRect(a.GetProperty("rect")),
                    Pivot = a.TryGetProperty("pivot", out var p) ? ReadVec2(p) : new Vector2(0.5f, 0.5f),
                    Border = a.TryGetProperty("border", out var b) ? ReadVec4(b) : Vector4.Zero,
                    PixelsPerUnit = a.TryGetProperty("pixelsPerUnit", out var ppu) ? ppu.GetSingle() : 100f,
                });
                continue;
            }
            var file = a.GetProperty("file").GetString() ?? throw new FormatException($"asset '{assetName}' names no file");
            var entry = new BundleEntry(assetName, kind, file);
            if (kind == AssetKind.Texture)
                entry = entry with
                {
                    Filter = a.TryGetProperty("filter", out var fm) && fm.GetString() == "point" ? FilterMode.Point : FilterMode.Bilinear,
                    Wrap = a.TryGetProperty("wrap", out var wm) && wm.GetString() == "repeat" ? TextureWrapMode.Repeat : TextureWrapMode.Clamp,
                };
            list.Add(entry);
        }
        return (name, list.ToArray());
    }

    private static float[] Floats(JsonElement e, int n)
    {
        if (e.GetArrayLength() != n) throw new FormatException($"expected {n} numbers");
        var r = new float[n];
        var i = 0;
        foreach (var x in e.EnumerateArray()) r[i++] = x.GetSingle();
        return r;
    }

    private static Rect ReadRect(JsonElement e) { var f = Floats(e, 4); return new Rect(f[0], f[1], f[2], f[3]); }
    private static Vector2 ReadVec2(JsonElement e) { var f = Floats(e, 2); return new Vector2(f[0], f[1]); }
    private static Vector4 ReadVec4(JsonElement e) { var f = Floats(e, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
}
