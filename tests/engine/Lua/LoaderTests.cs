/*
 * Checks that require and DoFile get their scripts from the FileReader callback, on both VMs. The
 * reader notes each name it is asked for, and the list compared at the end shows the exact lookups
 * in order.
 */
using System.Text;
using Engine.Lua;

namespace Engine.Lua.Tests;

public class LoaderTests
{
    [Theory, MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void Require_turns_points_into_slashes_and_reads_only_through_the_reader(LuaVm vm)
    {
        using var lua = Vms.NewState(vm);
        var asked = new List<string>();
        // DoFile passes its name on unchanged, while require adds no extension, so one key ends in
        // .lua and the others do not.
        var scripts = new Dictionary<string, string>
        {
            ["ui/panel"] = "return { name = 'panel', file = debug.getinfo(1, 'S').source }",
            ["main.lua"] = "answer = 42",
            ["broken"] = "return = 1",
        };
        lua.FileReader = name =>
        {
            asked.Add(name);
            return scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        };
        // Lua puts @ before a source that is a file name, hence the @ expected below.
        lua.ChunkNameOf = name => name == "ui/panel" ? "/data/ui/panel.lua" : null;
        var r = lua.DoString("local m = require('ui.panel') return m.name, m.file, require('ui.panel') == m");
        Assert.Equal(new object?[] { "panel", "@/data/ui/panel.lua", true }, r);
        lua.DoFile("main.lua");
        Assert.Equal(42.0, lua.DoString("return answer")[0]);

        var missing = Assert.Throws<LuaException>(() => lua.DoString("require('nowhere.mod')"));
        Assert.Contains("cannot open nowhere/mod", missing.Message);
        Assert.DoesNotContain(".lua'", missing.Message); // no disk searcher was asked
        Assert.Throws<LuaException>(() => lua.DoString("require('broken')"));
        Assert.Equal("cannot open absent.lua", Assert.Throws<LuaException>(() => lua.DoFile("absent.lua")).Message);
        // ui/panel was required twice but asked for once: the second call got the stored module.
        Assert.Equal(["ui/panel", "main.lua", "nowhere/mod", "broken", "absent.lua"], asked);
    }
}
