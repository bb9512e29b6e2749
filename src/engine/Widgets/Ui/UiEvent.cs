using System.Buffers;

namespace Engine;

public enum PersistentArgument { EventValue, None, Bool, Int, Float, String, Object }

/// <summary>
/// A listener saved with a template: a target object, a member name and a fixed argument (or the event's own
/// value). Only members on the <see cref="PersistentCallWhitelist"/> are ever called.
/// </summary>
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string Method = "";
    public PersistentArgument Mode;
    public bool BoolArgument;
    public int IntArgument;
    public float FloatArgument;
    public string StringArgument = "";
    public EngineObject? ObjectArgument;

    internal object? Argument(object? eventValue) => Mode switch
    {
        PersistentArgument.EventValue => eventValue,
        PersistentArgument.Bool => BoolArgument,
        PersistentArgument.Int => IntArgument,
        PersistentArgument.Float => FloatArgument,
        PersistentArgument.String => StringArgument,
        PersistentArgument.Object => ObjectArgument,
        _ => null,
    };

    internal PersistentCall Copy(CloneMap map) => new()
    {
        Target = Target is null ? null : map.Map(Target),
        Method = Method, Mode = Mode, BoolArgument = BoolArgument, IntArgument = IntArgument,
        FloatArgument = FloatArgument, StringArgument = StringArgument,
        ObjectArgument = ObjectArgument is null ? null : map.Map(ObjectArgument),
    };
}

/// <summary>
/// An event of a widget: persistent calls from the template, then run-time listeners, in the order added.
/// <see cref="RemoveAllListeners"/> removes the run-time ones only. A failing listener is logged and the
/// others still run. Copies of an object get the persistent calls, not the run-time listeners.
/// </summary>
public abstract class UiEventBase<TDelegate> where TDelegate : Delegate
{
    public List<PersistentCall> PersistentCalls = new();
    protected readonly List<TDelegate> listeners = new();

    public int ListenerCount => listeners.Count;
    public int PersistentCallCount => PersistentCalls.Count;

    public void AddListener(TDelegate listener) => listeners.Add(listener);
    public void RemoveListener(TDelegate listener) => listeners.Remove(listener);

    /// <summary>Removes the listeners added at run time; the template's persistent calls stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    protected void InvokeAll(object? boxedValue, bool hasValue, Action<TDelegate> callEach, World? world)
    {
        for (var i = 0; i < PersistentCalls.Count; i++)
            PersistentCallWhitelist.Invoke(PersistentCalls[i], hasValue ? boxedValue : null, world);
        if (listeners.Count == 0) return;
        // A snapshot, so that listeners may add or remove listeners (or raise the event again) while it runs.
        var n = listeners.Count;
        var snapshot = ArrayPool<TDelegate>.Shared.Rent(n);
        listeners.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { callEach(snapshot[i]); }
                catch (Exception e) when (world is not null) { world.Console.Exception(e, "UI event listener"); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<TDelegate>.Shared.Return(snapshot);
        }
    }
}

/// <summary>An event without a value (a button's click).</summary>
public class UiEvent : UiEventBase<Action>, ICloneState
{
    /// <summary>The world whose console hears listener failures; set by the owning widget.</summary>
    internal World? World;

    public void Invoke() => InvokeAll(null, false, static a => a(), World);

    public object CloneState(CloneMap map)
    {
        var copy = (UiEvent)Activator.CreateInstance(GetType())!;
        foreach (var c in PersistentCalls) copy.PersistentCalls.Add(c.Copy(map));
        return copy;
    }
}

/// <summary>An event with a value (a slider's value, a toggle's state, an input's text, a scroll position).</summary>
public class UiEvent<T> : UiEventBase<Action<T>>, ICloneState
{
    internal World? World;
    private T current = default!;
    private readonly Action<Action<T>> callEach;

    public UiEvent() => callEach = a => a(current);

    public void Invoke(T value)
    {
        var saved = current;
        current = value;
        try
        {
            // The value is boxed only for persistent calls, which take it as an object.
            InvokeAll(PersistentCalls.Count > 0 ? value : null, true, callEach, World);
        }
        finally { current = saved; }
    }

    public object CloneState(CloneMap map)
    {
        var copy = (UiEvent<T>)Activator.CreateInstance(GetType())!;
        foreach (var c in PersistentCalls) copy.PersistentCalls.Add(c.Copy(map));
        return copy;
    }
}

public sealed class ButtonClickedEvent : UiEvent { }
public sealed class SliderEvent : UiEvent<float> { }
public sealed class ToggleEvent : UiEvent<bool> { }
public sealed class InputFieldEvent : UiEvent<string> { }
public sealed class ScrollRectEvent : UiEvent<System.Numerics.Vector2> { }
public sealed class ScrollbarEvent : UiEvent<float> { }
