namespace Engine.Lua;

/// <summary>A reference to a Lua function. Calls are protected: a script error throws a <see cref="LuaException"/> with its traceback.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    private void PushFunction()
    {
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        Push();
    }

    /// <summary>Calls with any arguments and returns all results.</summary>
    public object?[] Call(params object?[] args)
    {
        var s = State;
        int top = s.Top;
        PushFunction();
        s.PushArgs(args);
        s.Call(args.Length, LuaApi.MultipleResults);
        return s.PopResults(top);
    }

    /// <summary>Calls with no arguments, keeping no results.</summary>
    public void Invoke()
    {
        PushFunction();
        State.Call(0, 0);
    }

    /// <summary>Calls with one number, keeping no results (the fixed-step call).</summary>
    public void Invoke(double a)
    {
        var s = State;
        PushFunction();
        s.Push(a);
        s.Call(1, 0);
    }

    /// <summary>Calls with two numbers, keeping no results (the per-frame call).</summary>
    public void Invoke(double a, double b)
    {
        var s = State;
        PushFunction();
        s.Push(a);
        s.Push(b);
        s.Call(2, 0);
    }

    /// <summary>Calls with one argument, keeping no results.</summary>
    public void Invoke(object? a)
    {
        var s = State;
        PushFunction();
        s.Push(a);
        s.Call(1, 0);
    }
}
