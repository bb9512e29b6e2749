namespace Engine.Lua;

/// <summary>
/// An event object over one of the base scripts' event tables ("UpdateBeat" and the like). Native code can add
/// and remove handlers; the scripts fire it. Pushed to a script, it is the table itself.
/// </summary>
public sealed unsafe class LuaEvent : LuaRef
{
    private LuaEvent(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Wraps the table <paramref name="table"/> refers to; the event holds its own reference.</summary>
    public static LuaEvent Wrap(LuaTable table)
    {
        var s = table.State;
        table.Push();
        return new LuaEvent(s, s.Api.luaL_ref(s.L, LuaApi.RegistryIndex));
    }

    /// <summary>event:Add(func, self).</summary>
    public void Add(LuaFunction func, LuaTable? self = null) => State.CallMethod(this, "Add", func, self);

    /// <summary>event:Remove(func, self).</summary>
    public void Remove(LuaFunction func, LuaTable? self = null) => State.CallMethod(this, "Remove", func, self);
}
