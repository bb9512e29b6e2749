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
            default: return value;
        }
    }
}

/// <summary>Saved state that is an object of its own (event lists, settings records) and must be copied, not shared.</summary>
public interface ICloneState
{
    object CloneState(CloneMap map);
}
