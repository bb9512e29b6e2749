using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>The libraries the scripts require: pb (ours) and the system's Lua C modules.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The C modules, in the order the host opens them after pb.</summary>
    public static readonly string[] CModules = ["lpeg", "cjson", "cjson.safe", "bit", "socket.core"];

    private readonly Pb.PbModule pb = new();

    /// <summary>The directories where Debian installs Lua 5.1 C modules.</summary>
    public static IEnumerable<string> CModuleDirectories()
    {
        var arch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.X86 => "i386-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => null,
        };
        string[] candidates = [arch is null ? "" : $"/usr/lib/{arch}/lua/5.1", "/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1"];
        return candidates.Where(d => d.Length > 0 && Directory.Exists(d));
    }

    /// <summary>
    /// Takes the escapes of <see cref="ScriptReach"/> out of the state: the removed functions go, every loader
    /// refuses binary chunks, and C modules are searched only in <see cref="CModuleDirectories"/>.
    /// </summary>
    private void ApplyReach()
    {
        LoadChunk(ReadScript("reach.lua"), "=reach");
        PushArray(ScriptReach.Removed);
        PushArray(CModuleDirectories().Select(d => d + "/").ToList());
        Push(ScriptReach.BinaryRefused);
        Call(3, 0);
    }

    private void PushArray(IReadOnlyList<string> items)
    {
        Api.lua_createtable(L, items.Count, 0);
        for (var i = 0; i < items.Count; i++)
        {
            Push(items[i]);
            Api.lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>
    /// Opens one library and leaves it reachable through require: "pb" is ours; any other name is required
    /// from the system's C modules. A library that cannot be opened throws.
    /// </summary>
    public void OpenLibrary(string name)
    {
        if (name == "pb")
        {
            pb.Open(this);
            return;
        }
        Require(name);
    }

    /// <summary>Opens pb and every C module, in order.</summary>
    public void OpenLibraries()
    {
        OpenLibrary("pb");
        foreach (var m in CModules) OpenLibrary(m);
    }
}
