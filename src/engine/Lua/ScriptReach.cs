namespace Engine.Lua;

/// <summary>
/// What the scripts may reach: the Lua standard libraries the game uses, without the ways out to the machine's
/// processes and to native code. This is the one list: every state applies it when it is made, before any script
/// runs, so whatever later looks a function up in the state (a call by name, the resolver of functions named by
/// templates and data) finds the reduced libraries.
/// </summary>
public static class ScriptReach
{
    /// <summary>Standard functions and modules taken out of every state, by dotted global name.</summary>
    public static readonly IReadOnlyList<string> Removed =
    [
        // Processes.
        "os.execute",
        "io.popen",
        // Native code from any file, and LuaJIT's foreign-function interface.
        "package.loadlib",
        "package.preload.ffi",
        "package.loaded.ffi",
        // The ways into locals, upvalues, environments and the registry, where the module searchers keep their loader.
        "debug.getregistry",
        "debug.getupvalue",
        "debug.setupvalue",
        "debug.getlocal",
        "debug.setlocal",
        "debug.setfenv",
    ];

    /// <summary>The first byte of a compiled (binary) chunk; no loader of the state accepts one.</summary>
    public const byte BinaryChunkMark = 0x1B;

    /// <summary>Why a binary chunk is refused, as the loaders say it.</summary>
    public const string BinaryRefused = "binary chunks are not loaded";
}
