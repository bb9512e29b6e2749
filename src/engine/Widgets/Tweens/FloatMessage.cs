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

    /// <summary>
    /// The receivers of one method on one object, kept by a tween between its steps: found again only when the
    /// object or its components change, so a step costs one call per receiver.
    /// </summary>
    internal sealed class Receivers
    {
        private readonly List<Component> components = new();
        private readonly List<Action<Component, float>> calls = new();
        private GameObject? target;
        private string? method;
        private int version;

        /// <summary>Calls <paramref name="name"/> with <paramref name="value"/> on every component of the object that declares it.</summary>
        public void Send(GameObject to, string name, float value)
        {
            if (!to.ActiveInHierarchy) return;
            if (!ReferenceEquals(to, target) || !ReferenceEquals(name, method) || version != to.componentsVersion) Find(to, name);
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed) continue;
                try { calls[i](c, value); }
                catch (Exception e) { to.World.Console.Exception(e, $"tween update {name} to {c.GetType().Name}"); }
            }
        }

        private void Find(GameObject to, string name)
        {
            target = to;
            method = name;
            version = to.componentsVersion;
            components.Clear();
            calls.Clear();
            foreach (var c in to.components)
            {
                var typed = FloatMessage.Find(c.GetType(), name);
                if (typed is null && MessageTable.Find(c.GetType(), name) is { } any) typed = (k, v) => any(k, v);
                if (typed is null) continue;
                components.Add(c);
                calls.Add(typed);
            }
        }
    }
}
