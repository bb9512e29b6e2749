/*
 * Converts field values to JSON and back. Read picks a case by the declared type and Write by the
 * value's runtime type, and both call themselves for elements and record fields with a depth one
 * greater. What depends on the template is asked of the two context interfaces: Read uses
 * IReadContext to find objects and assets, and Write uses IWriteContext to turn an object into a
 * path. The two directions mirror each other, so a change to how a type is written needs the same
 * change in how it is read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Field values of templates as JSON: numbers, bools, strings, enums by name, vectors and colours as number
/// arrays, arrays and lists, plain records as objects of their fields, references to objects of the same
/// template as {"$ref": path, "component": type name}, assets as {"$asset": name, "bundle": name}, and materials as
/// {"shader", "name", "renderQueue", "color", "mainTexture" (an asset), "mainTextureOffset", "mainTextureScale"}.
/// The declared type of the field decides how a value is read; no type is ever named by the text.
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// The outermost value has depth 0, so depth 32 still passes and 33 throws, in Read and in
    /// Write.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>What reading needs from the template being made.</summary>
    internal interface IReadContext
    {
        /// <summary>
        /// The raw element is handed over because a path has two forms, a string of names or an
        /// array of child indices. ReadReference turns a null result into a FormatException.
        /// </summary>
        GameObject? FindObject(JsonElement path);
        Asset? FindAsset(string name, string? bundle, Type type);
    }

    /// <summary>What writing needs: where an object of the tree is.</summary>
    internal interface IWriteContext
    {
        /// <summary>
        /// Null means the object has no path in the template, and WriteReference then writes the
        /// whole reference as null.
        /// </summary>
        JsonNode? PathOf(GameObject go);
    }

    /// <summary>
    /// The result is boxed, and its type is the one asked for, or the underlying type for a
    /// nullable. The tests run from specific to general, so a new special type must be tested
    /// before IsRecord, which accepts nearly any struct.
    /// </summary>
    public static object? Read(Type type, JsonElement e, IReadContext ctx, int depth = 0)
    {
        if (depth > MaxDepth) throw new FormatException("value nests too deep");
        if (e.ValueKind == JsonValueKind.Null)
        {
            // A JSON null fits classes and nullable structs only: null for an int throws, while
            // null for an int? or a string gives null.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw new FormatException($"null does not fit {type.Name}");
            return null;
        }
        // A nullable is read as its underlying type, since a boxed int? is just a boxed int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) type = underlying;

        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch(type, e);
        if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Mismatch(type, e);
        if (type.IsEnum) return ReadEnum(type, e);
        // IsPrimitive is also true for bool, so bool has to be handled before this test.
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(type, e);
        if (type == typeof(Vector2)) { var f = Floats(e, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(e, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(e, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Normalising makes hand-typed or rounded numbers a unit rotation again: [0, 0, 0, 2]
        // becomes [0, 0, 0, 1].
        if (type == typeof(Quaternion)) { var f = Floats(e, 4); return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])); }
        if (type == typeof(Rect)) { var f = Floats(e, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) { var f = Floats(e, 4, 3); return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f); }
        if (type == typeof(Color32))
        {
            // Channels are numbers from 0 to 255, not 0 to 1, and a missing alpha is opaque: [300,
            // -5, 127.6] gives 255, 0, 128 and alpha 255.
            var f = Floats(e, 4, 3);
            return new Color32(Byte(f[0]), Byte(f[1]), Byte(f[2]), f.Length > 3 ? Byte(f[3]) : (byte)255);
        }
        // Tested before EngineObject, so a type that fits both is read as "$asset" and not as
        // "$ref". Write keeps the same order.
        if (typeof(Asset).IsAssignableFrom(type)) return ReadAsset(type, e, ctx);
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(type, e, ctx);
        if (type == typeof(Material)) return ReadMaterial(e, ctx, depth);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            // Elements are read by the array's element type, so null entries pass only where that
            // type allows null.
            var et = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array) throw Mismatch(type, e);
            var a = Array.CreateInstance(et, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray()) a.SetValue(Read(et, item, ctx, depth + 1), i++);
            return a;
        }
        // Just List<T> itself matches. Other collections are enumerable, so IsRecord turns them
        // down too and they end at the exception below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array) throw Mismatch(type, e);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in e.EnumerateArray()) list.Add(Read(et, item, ctx, depth + 1));
            return list;
        }
        if (IsRecord(type))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Mismatch(type, e);
            // Fields the text leaves out keep the values the new instance starts with. The
            // variable is an object, so a struct stays in one box while its fields are set.
            var record = Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                // An unknown name is an error and is not skipped, so a misspelt or renamed field
                // shows up at once. If a name occurs twice, the later value is set over the
                // earlier.
                var m = ComponentFields.Find(type, p.Name) ?? throw new FormatException($"{type.Name} has no field '{p.Name}'");
                m.Set(record, Read(m.Type, p.Value, ctx, depth + 1));
            }
            return record;
        }
        throw new FormatException($"values of type {type.Name} cannot be read from a template");
    }

    /// <summary>Plain data classes and structs made by a parameterless constructor.</summary>
    private static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in a throw
    /// expression.
    /// </summary>
    private static Exception Mismatch(Type type, JsonElement e) => new FormatException($"{e.ValueKind} does not fit {type.Name}");

    /// <summary>
    /// Rounds before clamping, and halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);

    /// <summary>
    /// Names are case-sensitive. Enum.TryParse also takes comma-separated names and digits in a
    /// string, which are the forms ToString gives in Write for combined flags and for values
    /// without a name.
    /// </summary>
    private static object ReadEnum(Type type, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var v) && v is not null) return v;
        // A plain number is accepted without checking that the enum defines a member for it.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        throw new FormatException($"{e.GetRawText()} is not a {type.Name}");
    }

    /// <summary>
    /// Nothing is rounded or wrapped to fit: 1.5 for an int or 300 for a byte makes the getter
    /// throw a FormatException, which is thrown again with the offending text and the type's name.
    /// </summary>
    private static object ReadNumber(Type type, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch(type, e);
        try
        {
            if (type == typeof(float)) return e.GetSingle();
            if (type == typeof(double)) return e.GetDouble();
            if (type == typeof(decimal)) return e.GetDecimal();
            if (type == typeof(int)) return e.GetInt32();
            if (type == typeof(long)) return e.GetInt64();
            if (type == typeof(short)) return e.GetInt16();
            if (type == typeof(byte)) return e.GetByte();
            if (type == typeof(sbyte)) return e.GetSByte();
            if (type == typeof(ushort)) return e.GetUInt16();
            if (type == typeof(uint)) return e.GetUInt32();
            if (type == typeof(ulong)) return e.GetUInt64();
            // A char is its UTF-16 code as a number, as Write stores it: 'A' is 65.
            if (type == typeof(char)) return (char)e.GetUInt16();
        }
        catch (FormatException) { throw new FormatException($"{e.GetRawText()} does not fit {type.Name}"); }
        // Reached by primitives without a getter above, such as nint.
        throw new FormatException($"values of type {type.Name} cannot be read from a template");
    }

    /// <summary>
    /// Without min the count must be exactly max: Floats(e, 3) takes three numbers, while Floats(e,
    /// 4, 3) takes three or four. The result is as long as the list found, so callers test its
    /// length for the optional last number.
    /// </summary>
    private static float[] Floats(JsonElement e, int max, int min = -1)
    {
        if (min < 0) min = max;
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"{e.ValueKind} is not a number list");
        var n = e.GetArrayLength();
        if (n < min || n > max) throw new FormatException($"expected {min}..{max} numbers, found {n}");
        var result = new float[n];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new FormatException($"{item.ValueKind} is not a number");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    /// <summary>
    /// A missing asset is an error, not a null. An intended null is written as JSON null, which
    /// Read returns before it gets here.
    /// </summary>
    private static Asset? ReadAsset(Type type, JsonElement e, IReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$asset", out var name) || name.ValueKind != JsonValueKind.String)
            throw new FormatException($"a {type.Name} is written as {{\"$asset\": name}}");
        // The bundle is optional, and one that is not a string counts as not given.
        string? bundle = e.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
        return ctx.FindAsset(name.GetString()!, bundle, type)
            ?? throw new FormatException($"no {type.Name} '{name.GetString()}'{(bundle is null ? "" : $" in bundle '{bundle}'")}");
    }

    /// <summary>
    /// Makes a new material for each value read, so two fields with the same text do not share one.
    /// Properties that are not mentioned keep what the constructor set.
    /// </summary>
    private static Material ReadMaterial(JsonElement e, IReadContext ctx, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Mismatch(typeof(Material), e);
        // The constructor needs the shader, so it is looked up ahead of the loop, wherever it
        // stands in the object.
        var m = new Material(e.TryGetProperty("shader", out var shader) ? (string)Read(typeof(string), shader, ctx, depth + 1)! : "Sprites/Default");
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // Already used by the constructor; the case only keeps it from being rejected as
                // unknown.
                case "shader": break;
                case "name": m.Name = (string?)Read(typeof(string), p.Value, ctx, depth + 1) ?? ""; break;
                case "renderQueue": m.RenderQueue = (int)Read(typeof(int), p.Value, ctx, depth + 1)!; break;
                case "color": m.Color = (Color)Read(typeof(Color), p.Value, ctx, depth + 1)!; break;
                case "mainTexture": m.MainTexture = (Texture2D?)Read(typeof(Texture2D), p.Value, ctx, depth + 1); break;
                case "mainTextureOffset": m.MainTextureOffset = (Vector2)Read(typeof(Vector2), p.Value, ctx, depth + 1)!; break;
                case "mainTextureScale": m.MainTextureScale = (Vector2)Read(typeof(Vector2), p.Value, ctx, depth + 1)!; break;
                default: throw new FormatException($"a material has no '{p.Name}'");
            }
        }
        return m;
    }

    /// <summary>
    /// Finds the object first, then decides by the declared type and "component" whether the
    /// object, its transform or one of its components is meant.
    /// </summary>
    private static EngineObject? ReadReference(Type type, JsonElement e, IReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$ref", out var path))
            throw new FormatException($"a {type.Name} is written as {{\"$ref\": path}}");
        var go = ctx.FindObject(path) ?? throw new FormatException($"no object at {path.GetRawText()} in this template");
        if (type == typeof(GameObject) || type == typeof(EngineObject))
        {
            // A field of type EngineObject can hold an object or a component. With "component"
            // present the search below goes on, and without it the object itself is the value.
            if (!e.TryGetProperty("component", out _)) return go;
        }
        // WriteReference names no component for a transform. The instance check refuses a plain
        // Transform for a field that wants a derived type.
        if (typeof(Transform).IsAssignableFrom(type) && !e.TryGetProperty("component", out _))
            return type.IsInstanceOfType(go.Transform) ? go.Transform : throw new FormatException($"'{go.Name}' has no {type.Name}");

        // Without "component" the declared type itself is searched for. With it, the name must
        // resolve in the registry to a type the field can hold.
        var wanted = type;
        if (e.TryGetProperty("component", out var comp))
        {
            var typeName = comp.GetString() ?? "";
            wanted = ComponentRegistry.Resolve(typeName) ?? throw new FormatException($"unknown component type '{typeName}'");
            if (!type.IsAssignableFrom(wanted)) throw new FormatException($"{typeName} does not fit {type.Name}");
        }
        // Counts from 0 among the live components that fit. For components A, B, A and a wanted A,
        // index 1 passes over the first A and returns the last one.
        var index = e.TryGetProperty("index", out var ix) && ix.TryGetInt32(out var k) ? k : 0;
        foreach (var c in go.components)
        {
            if (c.destroyed || !wanted.IsInstanceOfType(c)) continue;
            if (index-- == 0) return c;
        }
        throw new FormatException($"'{go.Name}' has no {wanted.Name}");
    }

    // ---- writing ----

    public static JsonNode? Write(object? value, Type declared, IWriteContext ctx, int depth = 0)
    {
        // Records that point to each other would otherwise recurse until the stack overflows.
        // Engine objects cannot cause this, as they are written as paths or names.
        if (depth > MaxDepth) throw new InvalidOperationException("value nests too deep (a cycle?)");
        switch (value)
        {
            case null: return null;
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            // Combined flags become a list such as "A, B", and a value without a name becomes its
            // digits; ReadEnum parses both.
            case Enum en: return JsonValue.Create(en.ToString());
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case decimal m: return JsonValue.Create(m);
            case char ch: return JsonValue.Create((int)ch);
            case int or long or short or byte or sbyte or ushort or uint: return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            // Kept apart from the other integers because values above long.MaxValue would overflow
            // in Convert.ToInt64.
            case ulong ul: return JsonValue.Create(ul);
            case Vector2 v: return Numbers(v.X, v.Y);
            case Vector3 v: return Numbers(v.X, v.Y, v.Z);
            case Vector4 v: return Numbers(v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Numbers(q.X, q.Y, q.Z, q.W);
            case Rect r: return Numbers(r.X, r.Y, r.Width, r.Height);
            case Color c: return Numbers(c.R, c.G, c.B, c.A);
            case Color32 c: return Numbers(c.R, c.G, c.B, c.A);
            // Only the name is stored, so reading it back looks the asset up without a bundle.
            case Asset a:
                return new JsonObject { ["$asset"] = a.Name };
            case EngineObject o: return WriteReference(o, ctx);
            // Written by value with the same properties ReadMaterial accepts, so a property added
            // here needs a case there, or reading will throw.
            case Material m:
                return new JsonObject
                {
                    ["shader"] = m.Shader,
                    ["name"] = m.Name,
                    ["renderQueue"] = m.RenderQueue,
                    ["color"] = Numbers(m.Color.R, m.Color.G, m.Color.B, m.Color.A),
                    ["mainTexture"] = m.MainTexture is { } t ? new JsonObject { ["$asset"] = t.Name } : null,
                    ["mainTextureOffset"] = Numbers(m.MainTextureOffset.X, m.MainTextureOffset.Y),
                    ["mainTextureScale"] = Numbers(m.MainTextureScale.X, m.MainTextureScale.Y),
                };
        }
        var type = value.GetType();
        if (value is Array arr)
        {
            // The element type goes along as the declared type, so the record check below applies
            // to elements as well.
            var et = type.GetElementType()!;
            var list = new JsonArray();
            foreach (var item in arr) list.Add(Write(item, et, ctx, depth + 1));
            return list;
        }
        if (value is IList l && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = new JsonArray();
            foreach (var item in l) list.Add(Write(item, et, ctx, depth + 1));
            return list;
        }
        // The text never names a type and Read builds the declared one, so a record of a derived
        // class is refused instead of losing its fields. The declared type is unwrapped first
        // because a boxed value never shows that it was nullable.
        if (IsRecord(type) && type == (Nullable.GetUnderlyingType(declared) ?? declared))
        {
            var obj = new JsonObject();
            foreach (var m in ComponentFields.Of(type)) obj[m.Name] = Write(m.Get(value), m.Type, ctx, depth + 1);
            return obj;
        }
        throw new InvalidOperationException($"values of type {type.Name} cannot be written to a template");
    }

    /// <summary>
    /// Bytes of a Color32 widen to float here, giving the plain number list that Floats reads.
    /// </summary>
    private static JsonArray Numbers(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(JsonValue.Create(v));
        return a;
    }

    /// <summary>
    /// Gives null for a destroyed object, for one that is neither a GameObject nor a Component, and
    /// for one outside the tree.
    /// </summary>
    private static JsonNode? WriteReference(EngineObject o, IWriteContext ctx)
    {
        if (!o.IsAlive()) return null;
        var go = o switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null) return null;
        // Objects outside the tree cannot be named by a template; such references are left empty.
        var path = ctx.PathOf(go);
        if (path is null) return null;
        var node = new JsonObject { ["$ref"] = path };
        // The path is enough for a transform, as ReadReference takes it straight from the object
        // found.
        if (o is Component comp and not Transform)
        {
            var type = comp.GetType();
            node["component"] = ComponentRegistry.NameOf(type)
                ?? throw new InvalidOperationException($"component type {type.FullName} is not registered");
            // Counts the live components before this one that pass the same type test as in
            // ReadReference; the two loops must skip alike or references shift. The second of two
            // equal components gets 1, and 0 is left out because it is the default.
            var index = 0;
            foreach (var c in go.components)
            {
                if (c == comp) break;
                if (!c.destroyed && type.IsInstanceOfType(c)) index++;
            }
            if (index > 0) node["index"] = index;
        }
        return node;
    }
}
