namespace Quillbase;

/// <summary>
/// Runs the callbacks that callers (often scripts) hand to the resource managers: a failing callback is logged
/// and the manager's own work goes on.
/// </summary>
internal static class ManagerCallbacks
{
    public static void Run(Action? call, string what)
    {
        if (call is null) return;
        try { call(); }
        catch (Exception e) { Util.LogError(what + " callback failed: " + e, true); }
    }

    public static void Run<T>(Action<T>? call, T arg, string what)
    {
        if (call is null) return;
        try { call(arg); }
        catch (Exception e) { Util.LogError(what + " callback failed: " + e, true); }
    }
}
