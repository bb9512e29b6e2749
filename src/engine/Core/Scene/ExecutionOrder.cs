using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The run order of behaviour types within every phase (Update, LateUpdate, fixed steps): a fixed table that the
/// program fills once at start. Lower orders run first; a type not listed takes its nearest listed base type's
/// order, or 0; behaviours of one order run in the order they joined. Frame steps that must follow each other
/// whatever order their objects were made in (a view's own moves before what reads the view) are listed here.
/// </summary>
public static class ExecutionOrder
{
    private static readonly ConcurrentDictionary<Type, int> declared = new();
    private static readonly ConcurrentDictionary<Type, int> resolved = new();

    /// <summary>Lists <typeparamref name="T"/> (and its subclasses) at <paramref name="order"/>.</summary>
    public static void Set<T>(int order) where T : Behaviour
    {
        declared[typeof(T)] = order;
        resolved.Clear();
    }

    /// <summary>The order of a behaviour type.</summary>
    public static int Of(Type type) => resolved.GetOrAdd(type, static t =>
    {
        for (var x = t; x is not null && x != typeof(Behaviour); x = x.BaseType)
            if (declared.TryGetValue(x, out var order)) return order;
        return 0;
    });
}
