namespace Engine.Lua;

/// <summary>The two Lua 5.1 virtual machines the binding runs on.</summary>
public enum LuaVm
{
    /// <summary>Debian's libluajit-5.1.so.2 (the default).</summary>
    LuaJit,
    /// <summary>Debian's liblua5.1.so.0, the reference interpreter.</summary>
    Lua51,
}

public static class LuaVmNames
{
    /// <summary>Parses the command-line spelling ("luajit" or "lua5.1").</summary>
    public static bool TryParse(string? text, out LuaVm vm)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "luajit": vm = LuaVm.LuaJit; return true;
            case "lua5.1": vm = LuaVm.Lua51; return true;
            default: vm = LuaVm.LuaJit; return false;
        }
    }

    public static string Name(this LuaVm vm) => vm == LuaVm.LuaJit ? "luajit" : "lua5.1";

    internal static string LibraryFile(this LuaVm vm) => vm == LuaVm.LuaJit ? "libluajit-5.1.so.2" : "liblua5.1.so.0";
}
