using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Per-step tween callbacks by method name that take a float: a closed per-class table of typed delegates,
/// built once, so that calling them every frame boxes nothing. Methods of other parameter types go through
/// <see cref="MessageTable"/>.
/// </summary>
internal static class FloatMessage
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, float>?> table = new();
    private static readonly MethodInfo bind = typeof(FloatMessage).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<Component, float>? Find(Type type, string method) => table.GetOrAdd((type, method), static k => Build(k.Item1, k.Item2));

    /// <summary>Calls <paramref name="method"/> with <paramref name="value"/> on every component of the object that declares it.</summary>
    public static void Send(GameObject target, string method, float value)
    {
        if (!target.ActiveInHierarchy) return;
        var comps = target.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            var typed = Find(c.GetType(), method);
            try
            {
                if (typed is not null) typed(c, value);
                else if (MessageTable.Find(c.GetType(), method) is { } any) any(c, value);
            }
            catch (Exception e) { target.World.Console.Exception(e, $"tween update {method} to {c.GetType().Name}"); }
        }
    }

    private static Action<Component, float>? Build(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // The most-derived declaration decides, as for other messages.
                if (ps.Length != 1 || ps[0].ParameterType != typeof(float)) return null;
                return (Action<Component, float>)bind.MakeGenericMethod(t).Invoke(null, [m])!;
            }
        }
        return null;
    }

    private static Action<Component, float> Bind<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, float>>();
        return (c, v) => d((T)(object)c, v);
    }
}
