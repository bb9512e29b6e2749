namespace Engine.Lua;

/// <summary>
/// An enum exposed to the scripts: a global table of its values (userdata distinct from numbers, one per value,
/// with :ToInt()) and IntToEnum(n).
/// </summary>
public sealed class LuaEnum<TEnum>(string? name = null) : ILuaClass where TEnum : struct, Enum
{
    public Type Type => typeof(TEnum);
    public string Name { get; } = name ?? typeof(TEnum).Name;

    public void Register(LuaState lua)
    {
        lua.NewTable();
        foreach (var v in Enum.GetValues<TEnum>())
        {
            lua.PushEnum(v);
            lua.RawSetField(-2, v.ToString());
        }
        lua.PushFunction(IntToEnum, 1);
        lua.RawSetField(-2, "IntToEnum");
        lua.SetGlobal(Name);
    }

    private int IntToEnum(LuaState lua)
    {
        var n = LuaArg.Int64(lua, 1, "IntToEnum");
        lua.PushEnum((TEnum)Enum.ToObject(typeof(TEnum), n));
        return 1;
    }
}
