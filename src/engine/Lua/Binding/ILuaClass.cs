namespace Engine.Lua;

/// <summary>A class (or enum) exposed to the scripts; <see cref="LuaState.RegisterClass"/> registers it.</summary>
public interface ILuaClass
{
    /// <summary>The native type.</summary>
    Type Type { get; }

    /// <summary>The global name of its class table.</summary>
    string Name { get; }

    /// <summary>Creates the class table and the userdata metatable in <paramref name="lua"/>.</summary>
    void Register(LuaState lua);
}
