using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The saved state of a component class: its public fields and the members marked <see cref="SerializeFieldAttribute"/>,
/// declared by the class and its bases below the engine's own base classes. Templates and clones both use it.
/// </summary>
public static class ComponentFields
{
    public sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    private static readonly ConcurrentDictionary<Type, Member[]> cache = new();

    public static Member[] Of(Type type) => cache.GetOrAdd(type, Build);

    public static Member? Find(Type type, string name)
    {
        foreach (var m in Of(type))
            if (m.Name == name) return m;
        return null;
    }

    private static readonly ConcurrentDictionary<Type, bool> plain = new();

    /// <summary>
    /// A plain record: a class made by a public parameterless constructor whose whole state is its saved members
    /// (no state of its own besides them), such as the groups and paths that templates give components. Shared
    /// objects (assets, materials, meshes) keep private state and are therefore no records.
    /// </summary>
    public static bool IsPlainRecord(Type type) => plain.GetOrAdd(type, static t =>
    {
        if (!t.IsClass || t.IsAbstract || t == typeof(string) || typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)
            || typeof(IEnumerable).IsAssignableFrom(t) || typeof(ICloneState).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null)
            return false;
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsPublic && !f.IsInitOnly) continue;
                // An auto-property's backing field is state only when the property is saved.
                if (f.Name.StartsWith('<') && f.Name.IndexOf('>') is > 1 and var end
                    && c.GetProperty(f.Name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } p
                    && p.IsDefined(typeof(SerializeFieldAttribute))) continue;
                return false;
            }
        }
        return true;
    });

    private static Member[] Build(Type type)
    {
        var list = new List<Member>();
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedStateAttribute)) || f.Name.Contains('<')) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || !seen.Add(f.Name)) continue;
                list.Add(new Member(f.Name, f.FieldType, f.GetValue, f.SetValue));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (!p.IsDefined(typeof(SerializeFieldAttribute)) || !p.CanRead || !p.CanWrite || !seen.Add(p.Name)) continue;
                list.Add(new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue));
            }
        }
        return list.ToArray();
    }

    /// <summary>Copies the saved state, mapping references into the copied subtree.</summary>
    public static void Copy(Component source, Component target, CloneMap map)
    {
        foreach (var m in Of(source.GetType())) m.Set(target, map.MapValue(m.Get(source)));
    }
}

/// <summary>Originals to copies during one clone, so that references inside the copied subtree point at the copies.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => map[original] = copy;

    public T Map<T>(T original) where T : EngineObject => map.TryGetValue(original, out var c) ? (T)c : original;

    public object? MapValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject o: return map.TryGetValue(o, out var c) ? c : o;
            case string: return value;
            case Array a when a.GetType().GetElementType() is { } et:
                var copy = Array.CreateInstance(et, a.Length);
                for (var i = 0; i < a.Length; i++) copy.SetValue(MapValue(a.GetValue(i)), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var l = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) l.Add(MapValue(item));
                return l;
            case ICloneState cs: return cs.CloneState(this);
            case var record when ComponentFields.IsPlainRecord(record.GetType()):
                // A record of a copied component is the copy's own, its references mapped into the copy.
                var type = record.GetType();
                var fresh = Activator.CreateInstance(type)!;
                foreach (var m in ComponentFields.Of(type)) m.Set(fresh, MapValue(m.Get(record)));
                return fresh;
            default: return value;
        }
    }
}

/// <summary>Saved state that is an object of its own (event lists, settings records) and must be copied, not shared.</summary>
public interface ICloneState
{
    object CloneState(CloneMap map);
}
