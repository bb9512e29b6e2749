namespace Engine.Lua;

/// <summary>
/// A Lua error seen from native code (with the script's traceback when the binding caught it), or, thrown by a
/// native function that the scripts called, the error the binding raises in the calling script.
/// </summary>
public class LuaException : Exception
{
    /// <summary>The Lua stack traceback ("stack traceback:\n…"), or empty.</summary>
    public string Traceback { get; }

    public LuaException(string message, string traceback = "") : base(message) => Traceback = traceback;

    /// <summary>The message followed by the traceback: the text that goes to the log.</summary>
    public string FullText => Traceback.Length == 0 ? Message : Message + "\n" + Traceback;

    public override string ToString() => FullText;
}
