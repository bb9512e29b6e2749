/*
 * Walks an object tree depth first and builds a JSON document from it, without changing the tree.
 * Write and ToTemplate both go through ToNode, which makes one Context for the root and passes it
 * down the recursion in WriteObject. Field values are handed to TemplateValues, which calls back
 * into that Context to express references as paths from the root. Destroyed objects and components
 * are left out, and an unregistered component type stops the save with an exception.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Saves a live object tree as a template document: the tool side of <see cref="Template"/>, used by the
/// content builder and round-trip tests. References to objects outside the tree are written empty; components
/// must be of registered types.
/// </summary>
public static class TemplateWriter
{
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    public static byte[] Write(GameObject root, string? name = null) =>
        JsonSerializer.SerializeToUtf8Bytes(ToNode(root, name), indented);

    /// <summary>
    /// Parses the bytes just written instead of copying objects, so the template holds exactly what
    /// a saved document would.
    /// </summary>
    public static Template ToTemplate(GameObject root, string? name = null, IAssetSource? source = null) =>
        Template.Parse(name ?? root.Name, Write(root, name), source);

    /// <summary>
    /// A given name replaces only the document's name; the root object inside keeps its own.
    /// </summary>
    public static JsonObject ToNode(GameObject root, string? name = null)
    {
        if (!root.IsAlive()) throw new InvalidOperationException("cannot save a destroyed object");
        var ctx = new Context(root);
        return new JsonObject
        {
            ["format"] = Template.FormatVersion,
            ["name"] = name ?? root.Name,
            ["root"] = WriteObject(root, ctx),
        };
    }

    private sealed class Context(GameObject root) : TemplateValues.IWriteContext
    {
        /// <summary>
        /// Climbs from the object to the root, noting index and name at each level. The result is a
        /// string such as "Arm/Hand", an array of sibling indices, or null when the climb ends
        /// without meeting the root.
        /// </summary>
        public JsonNode? PathOf(GameObject go)
        {
            if (go == root) return JsonValue.Create("");
            var indices = new List<int>();
            var names = new List<string>();
            for (var t = go.Transform; t != root.Transform; t = t.Parent)
            {
                if (t.Parent is null) return null;  // outside the tree
                indices.Add(t.GetSiblingIndex());
                names.Add(t.GameObject.Name);
            }
            // The climb collected the deepest level first, while a path is read from the root
            // down.
            indices.Reverse();
            names.Reverse();
            // A path of names is easier to read; indices serve where names are not unique along the way.
            var byName = string.Join('/', names);
            // A name with a slash would split wrongly, and Find must lead back to this very
            // transform. If two siblings are both called "Arm", the one Find does not return gets
            // its indices instead, for example [1].
            if (!names.Exists(n => n.Contains('/') || n.Length == 0) && root.Transform.Find(byName) == go.Transform) return JsonValue.Create(byName);
            var array = new JsonArray();
            foreach (var i in indices) array.Add(i);
            return array;
        }
    }

    /// <summary>
    /// Active state, tag and layer are written only when they differ from active, untagged and 0,
    /// which keeps documents short.
    /// </summary>
    private static JsonObject WriteObject(GameObject go, Context ctx)
    {
        var node = new JsonObject { ["name"] = go.Name };
        if (!go.ActiveSelf) node["active"] = false;
        if (go.Tag != GameObject.Untagged) node["tag"] = go.Tag;
        if (go.Layer != 0) node["layer"] = go.Layer;
        // An object gets either "rect" or "transform", never both, so the key also tells which
        // kind of transform it has.
        if (go.Transform is RectTransform rt)
        {
            node["rect"] = new JsonObject
            {
                ["anchorMin"] = Vec(rt.AnchorMin.X, rt.AnchorMin.Y),
                ["anchorMax"] = Vec(rt.AnchorMax.X, rt.AnchorMax.Y),
                ["pivot"] = Vec(rt.Pivot.X, rt.Pivot.Y),
                ["anchoredPosition"] = Vec(rt.AnchoredPosition.X, rt.AnchoredPosition.Y),
                ["sizeDelta"] = Vec(rt.SizeDelta.X, rt.SizeDelta.Y),
                ["z"] = rt.LocalZ,
                ["rotation"] = Quat(rt.LocalRotation),
                ["scale"] = Vec(rt.LocalScale.X, rt.LocalScale.Y, rt.LocalScale.Z),
            };
        }
        else
        {
            // Values are relative to the parent, for the root as well, so the tree does not depend
            // on where its parent stands.
            var t = go.Transform;
            node["transform"] = new JsonObject
            {
                ["position"] = Vec(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z),
                ["rotation"] = Quat(t.LocalRotation),
                ["scale"] = Vec(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z),
            };
        }

        // Components keep their order, because the "index" of a reference counts along it.
        var comps = new JsonArray();
        foreach (var c in go.components)
        {
            // The transform was written above under its own key.
            if (c is Transform || c.destroyed) continue;
            var type = c.GetType();
            var typeName = ComponentRegistry.NameOf(type)
                ?? throw new InvalidOperationException($"component type {type.FullName} on '{go.Name}' is not registered");
            var entry = new JsonObject { ["type"] = typeName };
            if (c is Behaviour { Enabled: false }) entry["enabled"] = false;
            var fields = new JsonObject();
            // The declared type is passed with the value because TemplateValues refuses a record
            // whose runtime type differs from it.
            foreach (var m in ComponentFields.Of(type)) fields[m.Name] = TemplateValues.Write(m.Get(c), m.Type, ctx);
            if (fields.Count > 0) entry["fields"] = fields;
            comps.Add(entry);
        }
        if (comps.Count > 0) node["components"] = comps;

        var kids = new JsonArray();
        // Children follow in sibling order and share the same ctx, so their references are also
        // paths from the top root.
        foreach (var child in go.Transform.children)
            if (!child.destroyed) kids.Add(WriteObject(child.GameObject, ctx));
        if (kids.Count > 0) node["children"] = kids;
        return node;
    }

    private static JsonArray Vec(params float[] v)
    {
        var a = new JsonArray();
        foreach (var x in v) a.Add(x);
        return a;
    }

    /// <summary>
    /// The order x, y, z, w is the one TemplateValues uses for quaternion fields.
    /// </summary>
    private static JsonArray Quat(Quaternion q) => Vec(q.X, q.Y, q.Z, q.W);
}
