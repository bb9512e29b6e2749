using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The members that persistent event calls of templates may name, by declaring type and name. A call naming
/// anything else is refused with a logged error: a template must not reach arbitrary code. The engine allows
/// a few of its own members; a game registers its handlers with <see cref="Allow{T}"/>.
/// </summary>
public static class PersistentCallWhitelist
{
    private static readonly ConcurrentDictionary<(Type, string), Action<EngineObject, object?>> allowed = new();

    static PersistentCallWhitelist()
    {
        Allow<GameObject>("SetActive", static (go, a) => go.SetActive(a is true));
        Allow<Behaviour>("set_Enabled", static (b, a) => b.Enabled = a is true);
        Allow<AudioSource>("Play", static (s, _) => s.Play());
        Allow<AudioSource>("Stop", static (s, _) => s.Stop());
        Allow<Animator>("Play", static (s, a) => { if (a is string name) s.Play(name); });
        Allow<Toggle>("set_IsOn", static (t, a) => t.IsOn = a is true);
        Allow<Slider>("set_Value", static (s, a) => { if (a is float f) s.Value = f; });
    }

    /// <summary>Allows persistent calls of <paramref name="method"/> on objects of type T (and its subclasses).</summary>
    public static void Allow<T>(string method, Action<T, object?> call) where T : EngineObject =>
        allowed[(typeof(T), method)] = (o, a) => call((T)o, a);

    public static bool IsAllowed(Type type, string method) => Find(type, method) is not null;

    private static Action<EngineObject, object?>? Find(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (allowed.TryGetValue((t, method), out var call)) return call;
        return null;
    }

    internal static void Invoke(PersistentCall call, object? eventValue, World? world)
    {
        if (!call.Target.IsAlive()) return;
        var target = call.Target;
        var handler = Find(target.GetType(), call.Method);
        var console = world?.Console ?? (target as Component)?.World.Console ?? (target as GameObject)?.World.Console;
        if (handler is null)
        {
            console?.Error($"persistent call refused: {target.GetType().Name}.{call.Method} is not on the whitelist");
            return;
        }
        try { handler(target, call.Argument(eventValue)); }
        catch (Exception e) { console?.Exception(e, $"persistent call {target.GetType().Name}.{call.Method}"); }
    }
}
