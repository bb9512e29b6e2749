/*
 * Publishes wrapper classes to scripts as globals. RegisterMembers turns a type's member lists
 * into Lua tables and passes them to a builder loaded from classes.lua, whose result becomes the
 * global. It also records the type's metatable in metatableOf, where PushObject looks it up for
 * instances.
 */
namespace Engine.Lua;

/// <summary>Registration of wrapper classes.</summary>
public sealed unsafe partial class LuaState
{
    private int classBuilderRef;

    public void RegisterClass(ILuaClass cls) => cls.Register(this);

    public void RegisterClasses(IEnumerable<ILuaClass> classes)
    {
        foreach (var c in classes) c.Register(this);
    }

    internal void RegisterMembers(Type type, string name, ClassMembers m)
    {
        // Zero means not loaded yet; the chunk's single result stays in the registry for later
        // classes.
        if (classBuilderRef == 0)
        {
            LoadChunk(ReadScript("classes.lua"), "=classes");
            Call(0, 1);
            classBuilderRef = Api.luaL_ref(L, LuaApi.RegistryIndex);
        }
        Api.lua_rawgeti(L, LuaApi.RegistryIndex, classBuilderRef);
        Api.lua_pushlightuserdata(L, (void*)ErrorToken);
        Push(name);
        PushMembers(m.Methods, bare: false);
        PushMembers(m.Getters, bare: true);
        PushMembers(m.Setters, bare: true);
        PushMembers(m.StaticMethods, bare: false);
        PushMembers(m.StaticGetters, bare: true);
        PushMembers(m.StaticSetters, bare: true);
        NewTable(0, 4);
        PushSafeFunction(ReleaseSlot);
        RawSetField(-2, "__gc");
        PushFunction(ObjectToString, 1);
        RawSetField(-2, "__tostring");
        // luaL_ref pops this copy, so the original remains as the ninth argument, after the token,
        // name and six member tables.
        PushValue(-1);
        metatableOf[type] = Api.luaL_ref(L, LuaApi.RegistryIndex);
        Call(9, 1);
        SetGlobal(name);
    }

    private void PushMembers(List<ClassMembers.Member> members, bool bare)
    {
        // Stays on the stack as a builder argument; a repeated name keeps the last function.
        NewTable(0, members.Count);
        foreach (var m in members)
        {
            if (bare) PushBareFunction(m.Function);
            else PushFunction(m.Function, m.Results);
            RawSetField(-2, m.Name);
        }
    }
}
