/*
 * Opens the bundled native Lua modules in one state and uses each through require, so a module
 * that fails to load or register shows up here.
 */
using Engine.Lua;

namespace Engine.Lua.Tests;

public class ModuleTests
{
    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Pb_and_every_c_module_open_in_order_and_require_finds_them(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        lua.OpenLibraries();
        // safe.decode returns nil where cjson.decode would raise. lpeg.match gives the position
        // after the match, 4 for "abc"; 0xF0 and 0x3C share 0x30, which is 48.
        var r = lua.DoString("""
            local cjson, safe, lpeg, bit, socket = require("cjson"), require("cjson.safe"), require("lpeg"), require("bit"), require("socket.core")
            local decoded = cjson.decode('{"a":[1,2,3]}')
            local bad = safe.decode("{not json")
            return cjson.encode({ 1, 2 }), #decoded.a, bad, lpeg.match(lpeg.R("az")^1, "abc1"), bit.band(0xF0, 0x3C),
                   bit.lshift(1, 4), type(socket.gettime()), type(require("pb").encode), jit ~= nil
            """);
        Assert.Equal(new object?[] { "[1,2]", 3.0, null, 4.0, 48.0, 16.0, "number", "function", vm == LuaVm.LuaJit }, r);
    }
}
