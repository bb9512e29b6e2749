namespace Engine.Lua;

/// <summary>
/// The native half of the coroutine helpers: a coroutine that waits has yielded, and a routine of the bound
/// host component resumes it when the wait is over (game seconds, frames, or unscaled seconds).
/// </summary>
public sealed unsafe partial class LuaState
{
    private Behaviour? coroutineHost;

    /// <summary>Binds the wait-and-resume support to <paramref name="host"/>: its routines run the waits.</summary>
    public void BindCoroutineHost(Behaviour host) => coroutineHost = host;

    private int CoroutineWait(LuaState lua)
    {
        if (TypeOf(1) != LuaType.Thread) throw new LuaException("coroutine waits must be called inside a coroutine");
        var host = coroutineHost;
        if (!host.IsAlive()) throw new LuaException("coroutine waits need a host component (none is bound)");
        int kind = (int)CheckNumber(2, "wait");
        double amount = CheckNumber(3, "wait");
        var co = ToRef(1);
        var resume = CheckFunction(4, "wait");
        host.StartRoutine(ResumeAfter(kind, amount, co, resume));
        return 0;
    }

    private System.Collections.IEnumerator ResumeAfter(int kind, double amount, LuaRef co, LuaFunction resume)
    {
        try
        {
            switch (kind)
            {
                case 0: yield return Wait.Seconds((float)amount); break;
                case 2: yield return Wait.RealSeconds((float)amount); break;
                default:
                    for (int i = 0; i < Math.Max(1, (int)amount); i++) yield return null;
                    break;
            }
            if (disposed) yield break;
            try { resume.Invoke(co); }
            catch (LuaException e) { ErrorSink(e.FullText); }
        }
        finally
        {
            co.Dispose();
            resume.Dispose();
        }
    }
}
