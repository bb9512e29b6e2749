/*
 * Checks what a Lua state lets scripts reach. The theory runs one escape script per row and
 * accepts a LuaException or a nil first result, then looks for traces of execution in a temporary
 * directory. The two facts cover the other sides: loading calls made by the host refuse compiled
 * chunks, and ordinary file, time, module and source loading keep working. xUnit creates an
 * instance per test case, so each has its own directory, which Dispose deletes.
 */
using System.Text;
using Engine.Lua;

namespace Engine.Lua.Tests;

/// <summary>The scripts keep the standard libraries the game uses, and lose every way out to processes and native code.</summary>
public sealed class ScriptReachTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("reach-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Doubles backslashes so that a path pasted into a quoted Lua string is not read as escape
    /// sequences; a path without them is unchanged.
    /// </summary>
    private static string Lua(string path) => path.Replace("\\", "\\\\");

    /// <summary>Escapes a hot-updated script could try; each one must fail, and nothing may run outside the state.</summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "os.execute", "return os.execute('touch {dir}/ran')" },
        { "io.popen", "return io.popen('touch {dir}/ran'):read('*a')" },
        { "package.loadlib", "return package.loadlib('{dir}/evil.so', 'luaopen_evil')" },
        { "ffi", "return require('ffi').C" },
        { "a C module from a path the script sets", "package.cpath = '{dir}/?.so;' .. package.cpath return require('evil')" },
        { "a C module by its root from a path the script sets", "package.cpath = '{dir}/?.so' return require('evil.core')" },
        { "a Lua module from a path the script sets", "package.path = '{dir}/?.lua' return require('plain')" },
        { "loadstring of bytecode", "return assert(loadstring(string.dump(function() return 'ran' end)))()" },
        { "load of bytecode in pieces", "local d, i = string.dump(function() return 'ran' end), 0 return assert(load(function() i = i + 1 return d:sub(i, i) ~= '' and d:sub(i, i) or nil end))()" },
        { "loadfile of bytecode", "local f = io.open('{dir}/code.luac', 'wb') f:write(string.dump(function() return 'ran' end)) f:close() return assert(loadfile('{dir}/code.luac'))()" },
        { "dofile of bytecode", "local f = io.open('{dir}/code.luac', 'wb') f:write(string.dump(function() return 'ran' end)) f:close() return dofile('{dir}/code.luac')" },
        { "the registry", "return debug.getregistry()" },
        { "a searcher's upvalues", "return debug.getupvalue(package.loaders[3], 1)" },
        { "a changed upvalue", "return debug.setupvalue(package.loaders[3], 1, nil)" },
        { "a running searcher's locals", "return debug.getlocal(1, 1)" },
        { "a changed local", "return debug.setlocal(1, 1, nil)" },
        { "a searcher's environment", "return debug.setfenv(package.loaders[3], {})" },
    };

    [Theory, MemberData(nameof(Escapes))]
    public void An_escape_fails_and_runs_nothing(string escape, string script)
    {
        // Bait for the scripts: a file the C loaders could find, and a Lua module that would
        // return 'ran' if a path set by the script were honoured.
        File.WriteAllText(Path.Combine(dir, "evil.so"), "not a library, but the loader would try it");
        Directory.CreateDirectory(Path.Combine(dir, "evil"));
        File.WriteAllText(Path.Combine(dir, "plain.lua"), "return 'ran'");
        using var lua = Vms.NewState(TestSupport.TestLua.Vm);
        lua.OpenLibraries();

        object?[]? results = null;
        // The rows are static and cannot know this instance's directory, so {dir} is filled in
        // here. results stays null when DoString throws.
        var failure = Record.Exception(() => results = lua.DoString(script.Replace("{dir}", Lua(dir)), "@hostile.lua"));

        // Lua reports many failures as nil plus a message, so that counts as well as an exception.
        // An empty result list does not match the pattern and fails the test.
        Assert.True(failure is LuaException || results is [null, ..], $"{escape}: {(results is null ? "" : string.Join(", ", results))}");
        Assert.DoesNotContain("ran", results ?? []);
        // The os.execute and io.popen scripts would create this file, so it reveals a started
        // process even when the script itself failed afterwards.
        Assert.False(File.Exists(Path.Combine(dir, "ran")), escape + " ran a process");
        // Not even tried: the loader never opened the file the script pointed it at.
        Assert.DoesNotContain("from file '" + dir, failure?.Message ?? "");
    }

    [Fact]
    public void Binary_chunks_are_refused_by_the_host_loaders_too()
    {
        using var lua = Vms.NewState(TestSupport.TestLua.Vm);
        var code = (string)lua.DoString("return string.dump(function() return 'ran' end)")[0]!;
        // Latin1 maps characters 0 to 255 to the same byte values, so no multi-byte encoding
        // alters the dumped chunk.
        var bytes = Encoding.Latin1.GetBytes(code);
        Assert.Equal(ScriptReach.BinaryChunkMark, bytes[0]);

        var direct = Assert.Throws<LuaException>(() => lua.DoBuffer(bytes, "@compiled"));
        Assert.Contains(ScriptReach.BinaryRefused, direct.Message);

        // Offers the same bytes as a module, so that require takes its own route to the refusal.
        lua.FileReader = name => name == "compiled" ? bytes : null;
        var required = Assert.Throws<LuaException>(() => lua.DoString("return require('compiled')"));
        Assert.Contains(ScriptReach.BinaryRefused, required.Message);
        // loadstring returns nil and a message instead of raising, so select(2, ...) picks the
        // message out.
        Assert.Equal(ScriptReach.BinaryRefused, lua.DoString("return select(2, loadstring(string.dump(function() end)))")[0]);
    }

    [Fact]
    public void What_the_game_uses_stays()
    {
        File.WriteAllText(Path.Combine(dir, "script.lua"), "#!/usr/bin/lua\nreturn 40 + 2, debug.getinfo(1, 'l').currentline");
        using var lua = Vms.NewState(TestSupport.TestLua.Vm);
        lua.OpenLibraries();
        // load calls its reader until it gets nil, so the two pieces join into 'return 7'.
        // pcall(error, 'x') gives false and a message, hence the count of 2.
        var r = lua.DoString($$"""
            local f = assert(io.open('{{Lua(dir)}}/out.txt', 'w')) f:write('kept') f:close()
            local text = io.open('{{Lua(dir)}}/out.txt'):read('*a')
            local n, line = dofile('{{Lua(dir)}}/script.lua')
            local i, pieces = 0, { 'return ', '7' }
            local fromreader = load(function() i = i + 1 return pieces[i] end)()
            return text, type(os.date('%Y')), type(os.time()), type(os.clock()), n, line, loadstring('return 6')(), fromreader,
                   type(debug.traceback), type(require('cjson.safe').decode), type(require('socket.core').gettime()),
                   select('#', pcall(error, 'x')), (string.find(package.cpath, '{{Lua(dir)}}', 1, true)), package.path
            """, "@game.lua");
        Assert.Equal(new object?[] { "kept", "string", "number", "number", 42.0, 2.0, 6.0, 7.0, "function", "function", "number", 2.0, null, "" }, r);
    }
}
