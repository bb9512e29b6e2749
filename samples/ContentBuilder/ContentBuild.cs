using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Samples.ContentBuilder;

/// <summary>
/// One content build: the script bundle "lua" (with the generated "sample_config"), the "proto_all" record, the
/// panel bundles, the placeholder picture and music bundles, all stored in the template database of the
/// application folder; and the demo servers' folders: a newer "lua" on the content server and "version.txt"
/// on the update gateway. The same sources and options give the same bytes.
/// </summary>
public static class ContentBuild
{
    public const string DatabaseFile = "DataFile.db";
    public const string DatabaseFolder = "DataFolder";
    public const string ConfigModule = "sample_config";
    public const string ScriptBundle = "lua";
    public const string ProtoRecord = "proto_all";
    /// <summary>The content's folder of built-in resources (templates the host loads by name), copied beside the scene.</summary>
    public const string ResourcesFolder = "resources";
    /// <summary>The content's development tools, added to the built-in resources only when asked (--debug-tools).</summary>
    public const string DebugFolder = "debug";

    public sealed record Result(string Database, int Records, byte[] AppLua, byte[] ServerLua);

    public static Result Run(BuildOptions options)
    {
        if (!Directory.Exists(options.Source)) throw new ContentException($"the content folder '{options.Source}' does not exist");
        var manifest = ContentManifest.Read(Path.Combine(options.Source, ContentManifest.FileName));
        var scripts = ReadScripts(Path.Combine(options.Source, "lua"));

        // Every bundle is signed with the content's key; the application folder gets the public key.
        using var signer = BundleSigner.LoadOrCreate(options.SigningKey);
        var records = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        void Add(string key, byte[] bytes)
        {
            if (!records.TryAdd(key.ToLowerInvariant(), bytes)) throw new ContentException($"two sources make the store record '{key.ToLowerInvariant()}'");
        }
        void AddBundle(string key, byte[] bundle) => Add(key, signer.Sign(bundle));

        var appLua = signer.Sign(ScriptBundleBytes(scripts, Config(options, manifest, manifest.LuaVersion.App)));
        var serverLua = signer.Sign(ScriptBundleBytes(scripts, Config(options, manifest, manifest.LuaVersion.Server)));
        Add(ScriptBundle, appLua);

        var schema = ProtoCompiler.Compile(Path.Combine(options.Source, "proto"));
        if (schema is not null) Add(ProtoRecord, Encoding.UTF8.GetBytes(ProtoCompiler.ProtoAllScript(schema)));

        foreach (var (name, bytes) in PanelBundles(Path.Combine(options.Source, "panels"), manifest.PanelPictures)) AddBundle(name, bytes);
        foreach (var (bundle, pictures) in manifest.Pictures.OrderBy(p => p.Key, StringComparer.Ordinal)) AddBundle(bundle, PictureBundle(bundle, pictures));
        foreach (var (name, tone) in manifest.Music.OrderBy(p => p.Key, StringComparer.Ordinal)) AddBundle(name, MusicBundle(name, tone));
        AddBundle(WorldMapData.BundleName, WorldMapData.Bundle());
        AddBundle(WorldPictures.BuildBundle, WorldPictures.BuildingBundle());
        AddBundle(WorldPictures.SceneBundle, WorldPictures.DecorationBundle());

        var dataFolder = Path.Combine(options.Out, DatabaseFolder);
        Recreate(dataFolder);
        var database = Path.Combine(dataFolder, DatabaseFile);
        TemplateDatabase.Write(database, records);
        File.WriteAllText(Path.Combine(options.Out, BundleSignature.PublicKeyFileName), signer.PublicKeyPem);

        // The application's own scene and built-in templates, beside the template database.
        var resources = Path.Combine(options.Out, BuiltinResources.FolderName);
        Recreate(resources);
        Quillbase.BuiltinScene.Write(resources);
        WorldPictures.WriteEffects(resources);
        FigureControllers.Write(manifest.Controllers, resources);
        WriteResourcePictures(manifest, resources);
        EffectFlipBooks.Write(manifest.Effects, resources);
        CopyResources(Path.Combine(options.Source, ResourcesFolder), resources);
        if (options.DebugTools) CopyResources(Path.Combine(options.Source, DebugFolder), resources, (file, bytes) => PointGatewayTests(file, bytes, options));

        var content = Path.Combine(options.ServerOut, "content");
        var gateway = Path.Combine(options.ServerOut, "gateway");
        Recreate(content);
        Recreate(gateway);
        var folder = Path.Combine(content, "android", "AB", manifest.Folder.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, ScriptBundle), serverLua);
        File.WriteAllBytes(Path.Combine(gateway, "version.txt"), VersionText(options, manifest));

        return new Result(database, records.Count, appLua, serverLua);
    }

    /// <summary>The placeholder pictures of the built-in resources: "FOLDER/NAME.png", which templates name as "FOLDER/NAME".</summary>
    private static void WriteResourcePictures(ContentManifest manifest, string resources)
    {
        foreach (var (folder, pictures) in manifest.ResourcePictures.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            Directory.CreateDirectory(Path.Combine(resources, folder));
            foreach (var p in pictures) File.WriteAllBytes(Path.Combine(resources, folder, p.Name + ".png"), PlaceholderArt.Draw(p).EncodeToPng());
        }
    }

    /// <summary>
    /// Copies the content's built-in resources into the application's built-in folder, keeping their sub-folders.
    /// A file the application writes itself (the scene roots, the built-in templates, the font) cannot be replaced.
    /// </summary>
    private static void CopyResources(string source, string resources, Func<string, byte[], byte[]>? rewrite = null)
    {
        if (!Directory.Exists(source)) return;
        // Built-in names are found without regard to case, so a clash in another case is a clash too.
        static string Key(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/').ToLowerInvariant();
        var taken = Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories).Select(f => Key(resources, f)).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(source, file);
            if (!taken.Add(Key(source, file)))
                throw new ContentException($"{file}: the built-in resource '{relative.Replace('\\', '/')}' is the application's own or is named twice");
            var target = Path.Combine(resources, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (rewrite is null) File.Copy(file, target);
            else File.WriteAllBytes(target, rewrite(file, File.ReadAllBytes(file)));
        }
    }

    /// <summary>
    /// A template's gateway test clients ("SocketTest") are pointed at the demo update gateway the content is
    /// built for: the host and gateway port of the options. Other files pass unchanged.
    /// </summary>
    private static byte[] PointGatewayTests(string file, byte[] bytes, BuildOptions options)
    {
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return bytes;
        JsonNode? doc;
        try { doc = JsonNode.Parse(WithoutBom(bytes)); }
        catch (JsonException e) { throw new ContentException($"{file}: not a JSON template: {e.Message}"); }
        var found = false;
        void Visit(JsonNode? node)
        {
            if (node is not JsonObject o) return;
            if (o["components"] is JsonArray components)
            {
                foreach (var c in components)
                {
                    if (c is not JsonObject component || (string?)component["type"] != nameof(SocketTest)) continue;
                    var fields = component["fields"] as JsonObject ?? new JsonObject();
                    component["fields"] = fields;
                    fields[nameof(SocketTest.strGateIP)] = options.Host;
                    fields[nameof(SocketTest.nGatePort)] = options.GatewayPort;
                    found = true;
                }
            }
            if (o["children"] is JsonArray children)
                foreach (var child in children) Visit(child);
        }
        Visit(doc?["root"]);
        return found ? JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = true }) : bytes;
    }

    /// <summary>The bytes after a UTF-8 byte order mark, which some editors write and JSON readers refuse.</summary>
    internal static byte[] WithoutBom(byte[] bytes) => bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;

    private static void Recreate(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    /// <summary>Every .lua file under the folder, by its name without extension (the loader's key), in name order.</summary>
    private static SortedDictionary<string, string> ReadScripts(string folder)
    {
        if (!Directory.Exists(folder)) throw new ContentException($"the content has no script folder '{folder}'");
        var scripts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name == ConfigModule) throw new ContentException($"{file}: '{ConfigModule}' is written by the builder; rename the script");
            if (!scripts.TryAdd(name, File.ReadAllText(file, Encoding.UTF8)))
                throw new ContentException($"{file}: another script is also named '{name}' (the loader finds scripts by file name)");
        }
        foreach (var required in new[] { "main", "load_first", "update_check" })
            if (!scripts.ContainsKey(required)) throw new ContentException($"the content has no '{required}.lua', which the host runs");
        return scripts;
    }

    private static string Config(BuildOptions o, ContentManifest m, int luaVersion) =>
        "-- Written by the content builder: where the demo servers listen, and which script bundle this is.\n" +
        "return {\n" +
        $"  host = \"{o.Host}\",\n" +
        $"  game_port = {o.GamePort},\n" +
        $"  gateway_port = {o.GatewayPort},\n" +
        $"  http_port = {o.HttpPort},\n" +
        $"  gameversion = \"{LuaText(m.GameVersion)}\",\n" +
        $"  luaversion = {luaVersion},\n" +
        "}\n";

    private static string LuaText(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");

    private static byte[] ScriptBundleBytes(SortedDictionary<string, string> scripts, string config)
    {
        var w = new BundleWriter(ScriptBundle);
        foreach (var (name, text) in scripts) w.AddText(name, text);
        w.AddText(ConfigModule, config);
        return w.ToBytes();
    }

    /// <summary>
    /// One bundle per panel template "panels/NAME.json", named like it and holding the template NAME, and beside it
    /// the item templates "panels/NAME/ITEM.json" that the panel names (a list's item templates) and the panel's
    /// placeholder pictures, which its materials name.
    /// </summary>
    private static IEnumerable<(string, byte[])> PanelBundles(string folder, Dictionary<string, List<PictureSpec>> pictures)
    {
        foreach (var panel in pictures.Keys)
            if (!File.Exists(Path.Combine(folder, panel + ".json")))
                throw new ContentException($"{ContentManifest.FileName}: pictures are given for the panel '{panel}', which has no template in {folder}");
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var json = WithoutBom(File.ReadAllBytes(file));
            Template t;
            try { t = Template.Parse(name, json); }
            catch (FormatException e) { throw new ContentException($"{file}: {e.Message}", e); }
            if (!string.Equals(t.Name, name, StringComparison.Ordinal))
                throw new ContentException($"{file}: the template is named '{t.Name}'; a panel's template, bundle and file share one name");
            var bundle = new BundleWriter(name).AddTemplate(name, json);
            var items = Path.Combine(folder, name);
            if (Directory.Exists(items))
            {
                foreach (var itemFile in Directory.EnumerateFiles(items, "*.json").Order(StringComparer.Ordinal))
                {
                    var itemName = Path.GetFileNameWithoutExtension(itemFile);
                    var itemJson = WithoutBom(File.ReadAllBytes(itemFile));
                    try { Template.Parse(itemName, itemJson); }
                    catch (FormatException e) { throw new ContentException($"{itemFile}: {e.Message}", e); }
                    bundle.AddTemplate(itemName, itemJson);
                }
            }
            if (pictures.TryGetValue(name, out var own))
                foreach (var p in own) AddPicture(bundle, name, p);
            yield return (name, bundle.ToBytes());
        }
    }

    /// <summary>A picture bundle: per picture a texture and a whole-texture sprite of the same name.</summary>
    internal static byte[] PictureBundle(string bundle, List<PictureSpec> pictures)
    {
        var w = new BundleWriter(bundle);
        foreach (var p in pictures) AddPicture(w, bundle, p);
        return w.ToBytes();
    }

    /// <summary>A picture's texture and its whole-texture sprite, both named like it.</summary>
    private static void AddPicture(BundleWriter w, string bundle, PictureSpec p)
    {
        try
        {
            var texture = PlaceholderArt.Draw(p);
            w.AddTexture(texture.Name, texture.EncodeToPng(), texture.Filter, p.WrapMode);
            w.AddSprite(p.Name, p.Name, new Rect(0, 0, p.Size[0], p.Size[1]), new Vector2(0.5f, 0.5f), new Vector4(p.Border));
        }
        catch (ArgumentException e)
        {
            throw new ContentException($"picture bundle '{bundle}': {e.Message}", e);
        }
    }

    /// <summary>A music bundle: the clip and a template of the same name carrying an audio source that plays it.</summary>
    private static byte[] MusicBundle(string name, ToneSpec tone)
    {
        var template = new JsonObject
        {
            ["format"] = Template.FormatVersion,
            ["name"] = name,
            ["root"] = new JsonObject
            {
                ["name"] = name,
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "AudioSource",
                    ["fields"] = new JsonObject
                    {
                        ["Clip"] = new JsonObject { ["$asset"] = name },
                        ["Loop"] = tone.Loop,
                        ["PlayOnAwake"] = true,
                        ["Volume"] = tone.Volume,
                    },
                }),
            },
        };
        return new BundleWriter(name)
            .AddAudio(name, PlaceholderTone.Wav(tone))
            .AddTemplate(name, JsonSerializer.SerializeToUtf8Bytes(template, new JsonSerializerOptions { WriteIndented = true }))
            .ToBytes();
    }

    /// <summary>The gateway's "version.txt": the server's versions, the content server and the folder of its bundles.</summary>
    private static byte[] VersionText(BuildOptions o, ContentManifest m)
    {
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms))
        {
            j.WriteStartObject();
            j.WriteString("gameversion", m.GameVersion);
            j.WriteNumber("fileversion", m.FileVersion);
            j.WriteNumber("folder", m.Folder);
            j.WriteString("cdn", $"http://{o.Host}:{o.HttpPort}/");
            j.WriteStartObject("abversion");
            j.WriteNumber(ScriptBundle, m.LuaVersion.Server);
            j.WriteEndObject();
            j.WriteEndObject();
        }
        return ms.ToArray();
    }
}
