using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>One entry of a <see cref="TimedEvents"/> list: when, which method, and at most one argument.</summary>
public struct TimedEvent
{
    /// <summary>Seconds of game time after the list's object was activated.</summary>
    public float Time;
    public string? Method;
    public float? Number;
    public Vector3? Vector;
    public string? Text;

    /// <summary>The argument handed to the method: the number, else the vector, else the text, else nothing.</summary>
    public readonly object? Argument => Number is { } n ? n : Vector is { } v ? v : Text;
}

/// <summary>
/// A timeline of method calls written in a template: each entry is delivered by name, in game time counted from
/// the object's activation, to the components of the object whose class allows that name (<see cref="Allow{T}"/>).
/// A template must not reach arbitrary code, so a name no component's class allows is refused with a log line.
/// Entries of the same time run in list order; activating the object again plays the list from the start.
/// </summary>
public sealed class TimedEvents : Behaviour
{
    private static readonly ConcurrentDictionary<(Type, string), bool> allowed = new();

    public TimedEvent[] Events = [];

    private TimedEvent[] order = [];
    private float startTime;
    private int next;

    /// <summary>Lets timed events call <paramref name="methods"/> on components of type T and its subclasses.</summary>
    public static void Allow<T>(params string[] methods) where T : Component
    {
        foreach (var m in methods)
        {
            if (MessageTable.Find(typeof(T), m) is null) throw new ArgumentException($"{typeof(T).Name} has no method {m} that takes at most one argument", nameof(methods));
            allowed[(typeof(T), m)] = true;
        }
    }

    public static bool IsAllowed(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (allowed.ContainsKey((t, method))) return true;
        return false;
    }

    /// <summary>Seconds of game time since the list began to play.</summary>
    public float Elapsed => World.Time.Time - startTime;

    /// <summary>Entries delivered (or refused) so far in this play.</summary>
    public int Played => next;

    protected override void OnEnable()
    {
        // A stable sort: entries of one time keep the order the template gives them.
        order = Events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
        startTime = World.Time.Time;
        next = 0;
    }

    protected override void Update()
    {
        // Game time is a sum of float steps; a tenth of a millisecond keeps "0.3 s" from slipping a frame.
        var elapsed = Elapsed + 1e-4f;
        while (next < order.Length && order[next].Time <= elapsed)
        {
            var e = order[next++];
            Fire(e);
            // A call may hide or destroy the object, which ends the play.
            if (!IsActiveAndEnabled) return;
        }
    }

    private void Fire(in TimedEvent e)
    {
        var method = e.Method ?? "";
        var delivered = false;
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive() || !IsAllowed(c.GetType(), method)) continue;
            var handler = MessageTable.Find(c.GetType(), method);
            if (handler is null) continue;
            delivered = true;
            try { handler(c, e.Argument); }
            catch (Exception ex) { World.Console.Exception(ex, $"timed event {method} on '{Name}'"); }
        }
        if (!delivered) World.Console.Error($"timed event refused: no component of '{Name}' allows {method} (at {e.Time:0.###} s)");
    }
}
