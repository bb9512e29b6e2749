using System.Collections.Concurrent;
using Engine;

namespace Quillbase;

/// <summary>
/// The messages the scripts may send by name to a scene object ("obj:SendMessage(name, arg)"), by receiving class
/// and method: a script must not reach arbitrary methods. Components whose class allows the name receive it; a name
/// no component of the object allows is refused with a log line.
/// </summary>
public static class ScriptMessages
{
    private static readonly ConcurrentDictionary<(Type, string), bool> allowed = new();

    /// <summary>Lets the scripts send <paramref name="methods"/> to components of type T (and its subclasses).</summary>
    public static void Allow<T>(params string[] methods) where T : Component
    {
        foreach (var m in methods) allowed[(typeof(T), m)] = true;
    }

    public static bool IsAllowed(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (allowed.ContainsKey((t, method))) return true;
        return false;
    }

    /// <summary>Delivers the message to the object's components that allow it; false when none does.</summary>
    public static bool Send(GameObject go, string method, object? arg)
    {
        if (!go.IsAlive() || !go.ActiveInHierarchy) return false;
        var delivered = false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive() || !IsAllowed(c.GetType(), method) || MessageTable.Find(c.GetType(), method) is not { } handler) continue;
            delivered = true;
            try { handler(c, arg); }
            catch (Exception e) { go.World.Console.Exception(e, $"script message {method} to {c.GetType().Name}"); }
        }
        if (!delivered) go.World.Console.Warning($"script message refused: no component of '{go.Name}' takes '{method}'");
        return delivered;
    }
}
