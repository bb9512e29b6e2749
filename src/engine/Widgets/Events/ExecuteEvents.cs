namespace Engine;

/// <summary>Delivery of one event kind to the handlers of an object, or of the nearest object above that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> (with <paramref name="arg"/>; static lambdas keep it allocation-free) on every enabled handler of kind T on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T, TArg>(GameObject? target, TArg arg, Action<T, TArg> call) where T : class, IEventSystemHandler
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy) return false;
        var any = false;
        var comps = target.components;
        // Index loop: a handler may add or remove components.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i].destroyed) continue;
            if (comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            any = true;
            try { call(h, arg); }
            catch (Exception e) { target.World.Console.Exception(e, $"{comps[i].GetType().Name}.{typeof(T).Name}"); }
            if (!target.IsAlive()) break;
        }
        return any;
    }

    /// <summary>The nearest object from <paramref name="start"/> up that has an enabled handler of kind T.</summary>
    public static GameObject? GetHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && !comps[i].destroyed && comps[i] is not Behaviour { IsActiveAndEnabled: false })
                    return t.GameObject;
        }
        return null;
    }

    /// <summary>Delivers to the nearest handler up the hierarchy; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T, TArg>(GameObject? start, TArg arg, Action<T, TArg> call) where T : class, IEventSystemHandler
    {
        var target = GetHandler<T>(start);
        return Execute(target, arg, call) ? target : null;
    }
}
