using Engine.Lua;

namespace Samples.Tests;

/// <summary>
/// A real Lua state with the sample scripts of a built script bundle, the scripts' libraries and the message
/// schema loaded, but without the host: tests stand in for the host's globals.
/// </summary>
public sealed class ScriptState : IDisposable
{
    /// <summary>
    /// One Lua library per test process: a process that has used both loads the second into a link namespace of
    /// its own, which fails when a thread made later calls it (the demo servers' tests make threads). The engine's
    /// own tests cover both libraries; the end-to-end runs start the client with each.
    /// </summary>
    public const LuaVm Vm = LuaVm.LuaJit;

    public ScriptState(SampleContent content, bool serverScripts = false)
    {
        var scripts = SampleContent.Scripts(serverScripts ? content.Result.ServerLua : content.Result.AppLua);
        Lua = new LuaState(Vm);
        // The host's loader finds a script by the last segment of its name, without extension.
        Lua.FileReader = name =>
        {
            var key = Path.GetFileNameWithoutExtension(name.EndsWith("/lua", StringComparison.Ordinal) ? name[..^4] : name);
            return scripts.TryGetValue(key, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        };
        Lua.OpenLibraries();
        Lua.Start();
        Lua.DoBuffer(content.Records()["proto_all"], "@proto_all");
    }

    public LuaState Lua { get; }

    public object? Eval(string chunk) => Lua.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    public void Dispose() => Lua.Dispose();
}
