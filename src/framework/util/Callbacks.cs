namespace Quillbase;

/// <summary>
/// Runs the callbacks that callers (often scripts) hand to the managers: a failing callback is reported as a caught
/// exception (<see cref="Util.LogException"/>) and the manager's own work goes on.
/// </summary>
internal static class Callbacks
{
    /// <param name="call">The callback; none is no failure.</param>
    /// <param name="owner">Who runs the callback, named in the report ("TimerManager callback: …").</param>
    public static void Run(Action? call, string owner)
    {
        if (call is null) return;
        try { call(); }
        catch (Exception e) { Util.LogException(e, owner + " callback"); }
    }

    public static void Run<T>(Action<T>? call, T arg, string owner)
    {
        if (call is null) return;
        try { call(arg); }
        catch (Exception e) { Util.LogException(e, owner + " callback"); }
    }

    /// <summary>A timer's callback, called as it is (a delegate made from it per call would allocate).</summary>
    public static void Run(TimerManager.TaskFunc? call, object? arg, string owner)
    {
        if (call is null) return;
        try { call(arg); }
        catch (Exception e) { Util.LogException(e, owner + " callback"); }
    }
}
