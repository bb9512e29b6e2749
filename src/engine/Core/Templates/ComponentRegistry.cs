using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The closed set of component types that templates may name: each program registers its own types under a
/// stable name. Templates never turn a text into a type any other way.
/// </summary>
public static class ComponentRegistry
{
    private sealed record Entry(Type Type, Func<Component> Create);

    private static readonly ConcurrentDictionary<string, Entry> byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> byType = new();

    static ComponentRegistry()
    {
        Add<Camera>("Camera");
        Add<BoxCollider>("BoxCollider");
    }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="typeName"/>; registering it again under the same name is harmless.</summary>
    public static void Register<T>(string typeName) where T : Component, new() => Add<T>(typeName);

    private static void Add<T>(string typeName) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        if (typeof(Transform).IsAssignableFrom(typeof(T))) throw new ArgumentException("transforms are part of every object, not registered components");
        var entry = byName.GetOrAdd(typeName, _ => new Entry(typeof(T), static () => new T()));
        if (entry.Type != typeof(T))
            throw new InvalidOperationException($"component name '{typeName}' is already taken by {entry.Type.FullName}");
        byType.TryAdd(typeof(T), typeName);
    }

    public static Type? Resolve(string typeName) => byName.TryGetValue(typeName, out var e) ? e.Type : null;

    /// <summary>The name a type was first registered under, or null.</summary>
    public static string? NameOf(Type type) => byType.GetValueOrDefault(type);

    internal static Component? Create(string typeName) => byName.TryGetValue(typeName, out var e) ? e.Create() : null;
}
