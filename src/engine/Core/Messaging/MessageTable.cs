using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>
/// Methods callable by name (messages, invokes, tween callbacks): one closed table per class, built once from
/// the class's void instance methods with no or one parameter; each entry is a delegate bound once.
/// </summary>
public static class MessageTable
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Action<Component, object?>>> tables = new();
    private static readonly MethodInfo bind1 = typeof(MessageTable).GetMethod(nameof(Bind1), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo bind0 = typeof(MessageTable).GetMethod(nameof(Bind0), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The handler of <paramref name="method"/> on <paramref name="type"/>, or null when it declares none.</summary>
    public static Action<Component, object?>? Find(Type type, string method) =>
        tables.GetOrAdd(type, Build).GetValueOrDefault(method);

    public static bool Has(Type type, string method) => Find(type, method) is not null;

    /// <summary>Calls the handler if there is one; a failing handler is logged and does not reach the sender.</summary>
    internal static void Deliver(Component target, string method, object? arg)
    {
        Action<Component, object?>? handler;
        if (ReferenceEquals(target.lastMessage, method)) handler = target.lastHandler;
        else
        {
            var table = target.messageHandlers ??= tables.GetOrAdd(target.GetType(), Build);
            handler = table.GetValueOrDefault(method);
            target.lastMessage = method;
            target.lastHandler = handler;
        }
        if (handler is null) return;
        try { handler(target, arg); }
        catch (Exception e) { target.World.Console.Exception(e, $"message {method} to {target.GetType().Name}"); }
    }

    private static Dictionary<string, Action<Component, object?>> Build(Type type)
    {
        var table = new Dictionary<string, Action<Component, object?>>(StringComparer.Ordinal);
        // Most-derived declarations win; walk from the class up to Component.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition || m.IsSpecialName || table.ContainsKey(m.Name)) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                // Spans and pointers cannot travel as a boxed argument, so such methods are not messages.
                if (ps.Length == 1 && ps[0].ParameterType is { IsByRef: true } or { IsPointer: true } or { IsByRefLike: true }) continue;
                var factory = ps.Length == 0 ? bind0.MakeGenericMethod(t) : bind1.MakeGenericMethod(t, ps[0].ParameterType);
                table[m.Name] = (Action<Component, object?>)factory.Invoke(null, [m])!;
            }
        }
        return table;
    }

    private static Action<Component, object?> Bind0<TTarget>(MethodInfo m) where TTarget : class
    {
        var d = m.CreateDelegate<Action<TTarget>>();
        return (c, _) => d((TTarget)(object)c);
    }

    private static Action<Component, object?> Bind1<TTarget, TArg>(MethodInfo m) where TTarget : class
    {
        var d = m.CreateDelegate<Action<TTarget, TArg>>();
        return (c, a) => d((TTarget)(object)c, Convert<TArg>(a));
    }

    private static T Convert<T>(object? arg)
    {
        if (arg is T t) return t;
        if (arg is null) return default!;
        if (arg is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(T)))
            return (T)System.Convert.ChangeType(arg, typeof(T), CultureInfo.InvariantCulture);
        throw new ArgumentException($"message argument of type {arg.GetType().Name} does not fit {typeof(T).Name}");
    }
}
