namespace Engine.Lua;

/// <summary>
/// A native function the scripts can call: reads its arguments from the stack of <paramref name="lua"/>, pushes
/// its results and returns how many. Throwing (a <see cref="LuaException"/> or any other exception) raises a Lua
/// error in the calling script once this function has returned.
/// </summary>
public delegate int NativeFunction(LuaState lua);
