using System.Text;

namespace Engine.Lua;

/// <summary>
/// The native strings of short Lua strings, so that the names and texts scripts hand to native code again and
/// again (component names, paths, unchanged labels) are converted once instead of allocating on every call. Keyed
/// by the text itself: a script that builds the same text anew each time still finds it.
/// </summary>
internal sealed unsafe class LuaStringCache
{
    /// <summary>Longer strings are converted every time: they are rarely repeated and costly to compare.</summary>
    public const int MaxBytes = 64;
    private const int Size = 256;

    private readonly string?[] strings = new string?[Size];

    public string Get(byte* bytes, int length)
    {
        if (length == 0) return "";
        if (length > MaxBytes) return Encoding.UTF8.GetString(bytes, length);
        Span<char> chars = stackalloc char[MaxBytes];
        var text = chars[..Encoding.UTF8.GetChars(new ReadOnlySpan<byte>(bytes, length), chars)];
        var slot = Slot(text);
        if (strings[slot] is { } cached && text.SequenceEqual(cached)) return cached;
        return strings[slot] = new string(text);
    }

    /// <summary>
    /// FNV-1a over the characters. Not the runtime's string hash, which is seeded anew in every process: with it,
    /// which texts share a slot (and so evict each other) changed from run to run.
    /// </summary>
    private static int Slot(ReadOnlySpan<char> text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return (int)(hash ^ (hash >> 16)) & (Size - 1);
    }
}
