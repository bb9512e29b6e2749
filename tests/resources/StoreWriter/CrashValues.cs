using System.Text;

/// <summary>The values the crash test writes: each names its key and round over its whole length.</summary>
public static class CrashValues
{
    public const int Keys = 16;
    public const int Length = 16 * 1024;

    public static string Key(int k) => "key" + k;

    public static byte[] Value(int k, int round)
    {
        var unit = $"{k}:{round};";
        var text = new StringBuilder(Length + unit.Length);
        while (text.Length < Length) text.Append(unit);
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    /// <summary>The round a stored value was written in, or null when it is not a whole value of that key.</summary>
    public static int? RoundOf(int k, byte[] value)
    {
        var text = Encoding.ASCII.GetString(value);
        var prefix = k + ":";
        if (!text.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var end = text.IndexOf(';');
        if (end < 0 || !int.TryParse(text.AsSpan(prefix.Length, end - prefix.Length), out var round)) return null;
        return value.AsSpan().SequenceEqual(Value(k, round)) ? round : null;
    }
}
