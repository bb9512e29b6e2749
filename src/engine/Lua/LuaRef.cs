namespace Engine.Lua;

/// <summary>
/// A registry reference that keeps a Lua value alive for native code. Dispose releases it at once; a reference
/// that is only collected is released at the state's next <see cref="LuaState.Collect"/>.
/// </summary>
public unsafe class LuaRef : IDisposable
{
    public LuaState State { get; }
    private int reference;

    internal LuaRef(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    public int Reference => reference;

    public bool IsAlive => reference > 0 && !State.IsDisposed;

    /// <summary>Pushes the value; nil once disposed.</summary>
    public void Push()
    {
        if (IsAlive) State.Api.lua_rawgeti(State.L, LuaApi.RegistryIndex, reference);
        else State.PushNil();
    }

    private protected void ThrowDisposed() => throw new ObjectDisposedException(GetType().Name);

    public void Dispose()
    {
        var r = reference;
        reference = 0;
        if (r > 0 && !State.IsDisposed) State.Api.luaL_unref(State.L, LuaApi.RegistryIndex, r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (reference > 0) State.ReleaseRef(reference);
    }
}
