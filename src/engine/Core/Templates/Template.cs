/*
 * Turns a JSON description of an object tree into live objects in a world. Parse checks the shape
 * of the document once and keeps it as JSON, and Instantiate hands it to a new Build for each
 * copy. Build works in two passes over shared lists: MakeTree creates the sleeping objects and
 * queues field values and active flags, then SetFields reads the values once every object exists.
 * Only after both passes does Instantiate apply the flags, name and parent the top object, and
 * refresh activity. Structural errors stop Parse with an exception, while a misfit transform,
 * component type or field value is logged and skipped.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A saved tree of objects (JSON): each object has a name, active flag, tag, layer, a transform or a rect,
/// components with field values, and children in sibling order. <see cref="Instantiate"/> builds the whole
/// tree asleep, sets the fields (references inside the tree and to assets resolve in this second pass), then
/// wakes it in hierarchy order. Templates are immutable once read and may be instantiated any number of times.
/// </summary>
public sealed class Template : Asset
{
    /// <summary>
    /// Highest format number Parse accepts, and the one ToJson writes.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Shared by all copies and only read, so one template can serve many Instantiate calls. It
    /// holds its own data, because JsonElement.ParseValue does not tie the result to the caller's
    /// span.
    /// </summary>
    private readonly JsonElement root;
    /// <summary>
    /// Filled only in the constructor, and only for a bundle source; FindAsset consults it before
    /// asking Source. One name maps to an array because the wanted type is known only at lookup.
    /// </summary>
    private readonly Dictionary<string, Asset[]> kept = new(StringComparer.OrdinalIgnoreCase);

    private Template(string name, JsonElement root, IAssetSource? source) : base(name)
    {
        this.root = root;
        Source = source;
        // What a template from a bundle references is loaded with it, so it stays usable after the bundle is unloaded.
        if (source is AssetBundle bundle)
            foreach (var asset in AssetNames(root, new HashSet<string>(StringComparer.OrdinalIgnoreCase)))
                kept[asset] = bundle.LoadAllNamed(asset);
    }

    /// <summary>
    /// Walks the whole node tree, nested field values included, and collects the names of "$asset"
    /// references. One with a "bundle" property is left out because FindAsset resolves it against
    /// that loaded bundle instead: {"$asset":"Hero"} adds Hero, the same object with "bundle":"ui"
    /// adds nothing.
    /// </summary>
    private static HashSet<string> AssetNames(JsonElement e, HashSet<string> names)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("$asset", out var n) && n.ValueKind == JsonValueKind.String && !e.TryGetProperty("bundle", out _))
                    names.Add(n.GetString()!);
                foreach (var p in e.EnumerateObject()) AssetNames(p.Value, names);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) AssetNames(item, names);
                break;
        }
        return names;
    }

    /// <summary>Where references to other templates and assets are looked up first.</summary>
    public IAssetSource? Source { get; }

    /// <summary>Reads a template document; throws <see cref="FormatException"/> when it is not one.</summary>
    public static Template Parse(string name, ReadOnlySpan<byte> json, IAssetSource? source = null)
    {
        JsonElement doc;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            doc = JsonElement.ParseValue(ref reader);
        }
        catch (JsonException e) { throw new FormatException($"template '{name}': {e.Message}", e); }
        if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"template '{name}' has no root object");
        // A missing format is accepted. Format 1 passes, while 2 or 1.5 is rejected, the latter
        // because it does not read as an integer.
        if (doc.TryGetProperty("format", out var f) && (!f.TryGetInt32(out var v) || v > FormatVersion))
            throw new FormatException($"template '{name}' has format {f.GetRawText()}, newer than {FormatVersion}");
        // Must come before the template is built: MakeTree reads names, component types and child
        // lists without checking them again.
        CheckNode(name, root, 0);
        // The name inside the document wins over the argument, which serves as fallback and in the
        // error messages here. The result also names the clones and decides which references
        // FindAsset treats as pointing to this template itself.
        var templateName = doc.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : name;
        return new Template(templateName, root, source);
    }

    /// <summary>Whether a JSON document looks like a template (it has a root object).</summary>
    internal static bool LooksLikeTemplate(JsonElement doc) =>
        doc.ValueKind == JsonValueKind.Object && doc.TryGetProperty("root", out var r) && r.ValueKind == JsonValueKind.Object;

    /// <summary>
    /// Checks only what MakeTree takes for granted: a string name, a component list whose entries
    /// have a string type, and a child list made of objects. Tags, transforms and field values are
    /// not checked here, so a mistake in those does not surface from Parse.
    /// </summary>
    private static void CheckNode(string template, JsonElement node, int depth)
    {
        if (depth > 256) throw new FormatException($"template '{template}' nests too deep");
        if (!node.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            throw new FormatException($"template '{template}': an object has no name");
        if (node.TryGetProperty("components", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw new FormatException($"template '{template}': components of '{n.GetString()}' are not a list");
            foreach (var c in cs.EnumerateArray())
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new FormatException($"template '{template}': a component of '{n.GetString()}' has no type");
        }
        if (node.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw new FormatException($"template '{template}': children of '{n.GetString()}' are not a list");
            foreach (var k in kids.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Object) throw new FormatException($"template '{template}': a child of '{n.GetString()}' is not an object");
                CheckNode(template, k, depth + 1);
            }
        }
    }

    /// <summary>
    /// Makes a copy of the tree named like the template with "(Clone)" appended, under <paramref name="parent"/>
    /// (or at the scene root). Components of unknown types and fields that do not fit are left out and logged.
    /// </summary>
    public GameObject Instantiate(World world, Transform? parent = null, bool worldPositionStays = false)
    {
        if (IsUnloaded) throw new InvalidOperationException($"template '{Name}' was unloaded with its bundle");
        var build = new Build(this, world);
        GameObject top;
        try
        {
            // The whole tree has to stand before SetFields runs, since a field of the first object
            // may refer to the last one.
            top = build.MakeTree(root);
            build.SetFields();
        }
        catch
        {
            // Leave nothing half-made behind (a component's constructor may throw).
            if (build.Top is not null) world.DestroyImmediate(build.Top);
            throw;
        }
        // Flags are applied after the fields are set, and silently, so that waking is left to
        // RefreshActivity below. By then the tree also has its final name and parent.
        foreach (var (go, active) in build.Activity) go.SetActiveSelfSilently(active);
        top.Name = Name + "(Clone)";
        if (parent is not null) top.Transform.SetParent(parent, worldPositionStays);
        world.Lifecycle.RefreshActivity(top);
        return top;
    }

    /// <summary>The document, as <see cref="Parse"/> reads it.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
    {
        ["format"] = FormatVersion,
        ["name"] = Name,
        ["root"] = root,
    }, new JsonSerializerOptions { WriteIndented = true });

    /// <summary>
    /// State of a single Instantiate call. It passes itself to TemplateValues.Read as the context
    /// through which object and asset references are looked up.
    /// </summary>
    private sealed class Build(Template template, World world) : TemplateValues.IReadContext
    {
        /// <summary>
        /// Field values waiting for the second pass, in creation order; Where is the "object/type"
        /// label used in warnings.
        /// </summary>
        private readonly List<(Component Component, JsonElement Fields, string Where)> fieldJobs = new();
        public readonly List<(GameObject, bool)> Activity = new();
        private GameObject? top;

        public GameObject? Top => top;

        public GameObject MakeTree(JsonElement node)
        {
            var name = node.GetProperty("name").GetString()!;
            // A rect object decides the kind of transform at creation, and a "transform" entry
            // beside it is then ignored. A "rect" that is not an object counts as absent.
            var isRect = node.TryGetProperty("rect", out var rect) && rect.ValueKind == JsonValueKind.Object;
            var go = new GameObject(world, name, isRect);
            go.SetActiveSelfSilently(false);
            go.activeInHierarchy = false;
            // Only the first call, for the root, sets this. It happens before any component is
            // created, so Instantiate can find the tree to destroy when a constructor throws.
            top ??= go;
            // Only a literal false makes the object inactive; a missing or otherwise valued flag
            // counts as active.
            Activity.Add((go, !node.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False));
            if (node.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString()!;
            if (node.TryGetProperty("layer", out var layer) && layer.TryGetInt32(out var l)) go.Layer = l;

            // A malformed entry ends the reading of this transform but keeps what was already set.
            // With a good position and a scale of two numbers, the position stays, the scale is
            // untouched and one warning is logged.
            try
            {
                if (isRect) ReadRect((RectTransform)go.Transform, rect);
                else if (node.TryGetProperty("transform", out var tr) && tr.ValueKind == JsonValueKind.Object) ReadTransform(go.Transform, tr);
            }
            catch (FormatException e)
            {
                world.Console.Warning($"template '{template.Name}': transform of '{name}': {e.Message}");
            }

            if (node.TryGetProperty("components", out var comps))
                foreach (var c in comps.EnumerateArray())
                {
                    var typeName = c.GetProperty("type").GetString()!;
                    var component = ComponentRegistry.Create(typeName);
                    if (component is null)
                    {
                        world.Console.Error($"template '{template.Name}': object '{name}' names unknown component type '{typeName}'; left out");
                        continue;
                    }
                    // Set before the component joins the object, so it already has its saved state
                    // when the tree wakes. As with "active", only a literal false disables.
                    if (component is Behaviour b) b.EnabledSilently = !c.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False;
                    go.AddComponent(component, wake: false);
                    if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                        fieldJobs.Add((component, fields, $"{name}/{typeName}"));
                }

            // Each subtree is complete before it is attached, and children are attached in
            // document order, which the index paths of FindObject count on. Passing false keeps
            // the local values just read from the JSON.
            if (node.TryGetProperty("children", out var kids))
                foreach (var k in kids.EnumerateArray())
                    MakeTree(k).Transform.SetParent(go.Transform, false);
            return go;
        }

        public void SetFields()
        {
            foreach (var (component, fields, where) in fieldJobs)
            {
                var type = component.GetType();
                foreach (var p in fields.EnumerateObject())
                {
                    var member = ComponentFields.Find(type, p.Name);
                    if (member is null)
                    {
                        world.Console.Warning($"template '{template.Name}': {where} has no field '{p.Name}'");
                        continue;
                    }
                    // The listed exceptions cost only this one field, which keeps its earlier
                    // value unless its setter had already changed it. Other exceptions reach
                    // Instantiate, which destroys the tree and rethrows.
                    try { member.Set(component, TemplateValues.Read(member.Type, p.Value, this)); }
                    catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or OverflowException)
                    {
                        world.Console.Warning($"template '{template.Name}': {where}.{p.Name}: {e.Message}");
                    }
                }
            }
        }

        /// <summary>
        /// Paths start at the top of the new copy, not at the object holding the reference. A
        /// string goes through Transform.Find, and an array gives child indices: [0, 2] is the
        /// third child of the first child, and [] is the top itself. An index out of range gives
        /// null.
        /// </summary>
        public GameObject? FindObject(JsonElement path)
        {
            var t = top!.Transform;
            switch (path.ValueKind)
            {
                case JsonValueKind.String:
                    var s = path.GetString()!;
                    return s.Length == 0 ? top : t.Find(s)?.GameObject;
                case JsonValueKind.Array:
                    foreach (var step in path.EnumerateArray())
                    {
                        if (!step.TryGetInt32(out var i) || i < 0 || i >= t.ChildCount) return null;
                        t = t.GetChild(i);
                    }
                    return t.GameObject;
                default:
                    return null;
            }
        }

        public Asset? FindAsset(string name, string? bundle, Type type)
        {
            // A named bundle is the only place searched: when it is not loaded the result is null,
            // with no fallback to the sources below.
            if (bundle is not null) return ((IAssetSource?)AssetBundle.FindLoaded(bundle))?.Load(name, type);
            // A template that refers to itself gets this very instance, without a lookup in the
            // source.
            if (type == typeof(Template) && string.Equals(name, template.Name, StringComparison.OrdinalIgnoreCase)) return template;
            // The first kept asset that fits the type wins; if none fits, the source is still
            // asked.
            if (template.kept.TryGetValue(name, out var assets))
                foreach (var a in assets)
                    if (type.IsInstanceOfType(a)) return a;
            return template.Source?.Load(name, type);
        }
    }

    private static void ReadTransform(Transform t, JsonElement e)
    {
        if (e.TryGetProperty("position", out var p)) t.LocalPosition = Vec3(p);
        ReadRotationAndScale(t, e);
    }

    /// <summary>
    /// Entries that are absent leave the value the new transform already has.
    /// </summary>
    private static void ReadRect(RectTransform t, JsonElement e)
    {
        if (e.TryGetProperty("anchorMin", out var v)) t.AnchorMin = Vec2(v);
        if (e.TryGetProperty("anchorMax", out v)) t.AnchorMax = Vec2(v);
        if (e.TryGetProperty("pivot", out v)) t.Pivot = Vec2(v);
        if (e.TryGetProperty("anchoredPosition", out v)) t.AnchoredPosition = Vec2(v);
        if (e.TryGetProperty("sizeDelta", out v)) t.SizeDelta = Vec2(v);
        // Unlike the entries above, a z that is not a number is skipped without a warning.
        if (e.TryGetProperty("z", out v) && v.ValueKind == JsonValueKind.Number) t.LocalZ = v.GetSingle();
        ReadRotationAndScale(t, e);
    }

    private static void ReadRotationAndScale(Transform t, JsonElement e)
    {
        // A quaternion in x, y, z, w order takes precedence, and "euler" is read only when
        // "rotation" is absent. A malformed rotation throws, so neither euler nor scale is read
        // after it.
        if (e.TryGetProperty("rotation", out var r))
        {
            var q = Floats(r, 4);
            t.LocalRotation = new Quaternion(q[0], q[1], q[2], q[3]);
        }
        else if (e.TryGetProperty("euler", out r)) t.LocalEulerAngles = Vec3(r);
        if (e.TryGetProperty("scale", out var s)) t.LocalScale = Vec3(s);
    }

    private static Vector2 Vec2(JsonElement e) { var f = Floats(e, 2); return new Vector2(f[0], f[1]); }
    private static Vector3 Vec3(JsonElement e) { var f = Floats(e, 3); return new Vector3(f[0], f[1], f[2]); }

    private static float[] Floats(JsonElement e, int n)
    {
        // The exact length is required, which also keeps the index below within the array: for n =
        // 3, both [1, 2] and [1, 2, 3, 4] throw. The FormatException becomes a warning in
        // MakeTree.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new FormatException($"expected {n} numbers, found {e.GetRawText()}");
        var result = new float[n];
        var i = 0;
        foreach (var item in e.EnumerateArray())
            result[i++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle() : throw new FormatException($"{item.GetRawText()} is not a number");
        return result;
    }
}
