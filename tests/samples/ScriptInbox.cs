using Engine.Lua;

namespace Samples.Tests;

/// <summary>
/// Received bytes waiting for the scripts, behind a stand-in of the host's "impl_receive": a pull gives exactly
/// the bytes asked for, or nil while fewer are held.
/// </summary>
internal sealed class ScriptInbox
{
    public readonly List<byte> Bytes = new();

    public ScriptInbox(LuaState lua) => lua.Register("impl_receive", l =>
    {
        var n = (int)l.ToNumber(1);
        if (n < 1 || Bytes.Count < n) { l.PushNil(); return 1; }
        l.PushBytes(Bytes.GetRange(0, n).ToArray());
        Bytes.RemoveRange(0, n);
        return 1;
    }, 1);
}
