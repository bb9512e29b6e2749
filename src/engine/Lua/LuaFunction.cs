using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>
/// A reference to a Lua function. Calls are protected: a script error throws a <see cref="LuaException"/> with its
/// traceback, or, for the frame calls, comes back as the result. The Invoke calls are never inlined: their
/// callers catch that exception, and inside a try block the runtime makes each call into the library through a
/// slow helper instead of inline.
/// </summary>
public sealed unsafe class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    private void PushFunction()
    {
        if (!IsAlive) ThrowDisposed();
        State.Api.lua_rawgeti(State.L, LuaApi.RegistryIndex, Reference);
    }

    private void PushHandlerAndFunction()
    {
        if (!IsAlive) ThrowDisposed();
        State.PushHandler();
        State.Api.lua_rawgeti(State.L, LuaApi.RegistryIndex, Reference);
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
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Invoke()
    {
        var s = State;
        PushHandlerAndFunction();
        s.CallAboveHandler(0);
    }

    /// <summary>Calls with one number, keeping no results (the fixed-step call).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Invoke(double a)
    {
        var s = State;
        PushHandlerAndFunction();
        s.Push(a);
        s.CallAboveHandler(1);
    }

    /// <summary>Calls with two numbers, keeping no results (the per-frame call).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Invoke(double a, double b)
    {
        var s = State;
        PushHandlerAndFunction();
        s.Push(a);
        s.Push(b);
        s.CallAboveHandler(2);
    }

    // ---- frame calls: the host's per-frame calls, made from the top of the main loop, never from inside a
    // script call. They run on the state's frame thread, whose handler stays put, and report a script error
    // by returning it: with nothing to catch, the whole call can be inlined into its caller.

    /// <summary>A frame call with no arguments, keeping no results; the script error, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaException? FrameCall()
    {
        var s = State;
        var t = PushOnFrameThread();
        return s.Api.lua_pcall(t, 0, 0, 1) == 0 ? null : s.FrameFailure();
    }

    /// <summary>A frame call with one number (the fixed step), keeping no results; the script error, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaException? FrameCall(double a)
    {
        var s = State;
        var t = PushOnFrameThread();
        s.Api.lua_pushnumber(t, a);
        return s.Api.lua_pcall(t, 1, 0, 1) == 0 ? null : s.FrameFailure();
    }

    /// <summary>A frame call with two numbers (the update), keeping no results; the script error, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaException? FrameCall(double a, double b)
    {
        var s = State;
        var t = PushOnFrameThread();
        s.Api.lua_pushnumber(t, a);
        s.Api.lua_pushnumber(t, b);
        return s.Api.lua_pcall(t, 2, 0, 1) == 0 ? null : s.FrameFailure();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private nint PushOnFrameThread()
    {
        if (!IsAlive) ThrowDisposed();
        var t = State.FrameThread;
        State.Api.lua_rawgeti(t, LuaApi.RegistryIndex, Reference);
        return t;
    }

    /// <summary>Calls with one argument, keeping no results.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Invoke(object? a)
    {
        var s = State;
        PushHandlerAndFunction();
        s.Push(a);
        s.CallAboveHandler(1);
    }
}
