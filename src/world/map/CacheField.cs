using System.Collections;
using System.Globalization;

/// <summary>A value of a world-object table that does not fit its field; the refresh that met it stops.</summary>
public sealed class CacheFieldException(string message) : Exception(message);

/// <summary>
/// How the values of a converted script table (texts, doubles, booleans, nested tables) become the fields of a
/// cached world-object record. A value that does not fit throws <see cref="CacheFieldException"/>.
/// </summary>
public static class CacheField
{
    /// <summary>The texts of the whole numbers the server sends most (levels), made once.</summary>
    private static readonly string[] smallWholeNumbers = MakeSmall(1024);

    private static string[] MakeSmall(int n)
    {
        var a = new string[n];
        for (var i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>
    /// An integer field: a number rounded to the nearest integer (a half to the even neighbour), text read as a
    /// decimal integer, an absent value 0; the result must lie in [min, max].
    /// </summary>
    public static long Integer(Hashtable t, string key, long min, long max)
    {
        var v = t[key];
        long n;
        switch (v)
        {
            case null:
                return 0;
            case double d:
                var r = Math.Round(d, MidpointRounding.ToEven);
                if (double.IsNaN(r) || r < min || r > max) throw Misfit(key, v, min, max);
                n = (long)r;
                break;
            case string s:
                if (!long.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out n))
                    throw new CacheFieldException($"\"{key}\": \"{s}\" is not an integer");
                break;
            default:
                throw new CacheFieldException($"\"{key}\": a {v.GetType().Name} is not an integer");
        }
        if (n < min || n > max) throw Misfit(key, v, min, max);
        return n;
    }

    private static CacheFieldException Misfit(string key, object v, long min, long max) =>
        new($"\"{key}\": {Convert.ToString(v, CultureInfo.InvariantCulture)} does not fit {min}..{max}");

    public static byte UInt8(Hashtable t, string key) => (byte)Integer(t, key, byte.MinValue, byte.MaxValue);
    public static short Int16(Hashtable t, string key) => (short)Integer(t, key, short.MinValue, short.MaxValue);
    public static ushort UInt16(Hashtable t, string key) => (ushort)Integer(t, key, ushort.MinValue, ushort.MaxValue);
    public static int Int32(Hashtable t, string key) => (int)Integer(t, key, int.MinValue, int.MaxValue);
    public static long Int64(Hashtable t, string key) => Integer(t, key, long.MinValue, long.MaxValue);

    /// <summary>A flag: a number is true when not 0; text must read "True" or "False" in any letter case; absent is false.</summary>
    public static bool Flag(Hashtable t, string key) => t[key] switch
    {
        null => false,
        double d => d != 0,
        string s when s.Equals("True", StringComparison.OrdinalIgnoreCase) => true,
        string s when s.Equals("False", StringComparison.OrdinalIgnoreCase) => false,
        var v => throw new CacheFieldException($"\"{key}\": {Convert.ToString(v, CultureInfo.InvariantCulture)} is not a flag"),
    };

    /// <summary>A text field that must be text when present; none when absent.</summary>
    public static string? OptionalText(Hashtable t, string key) => t[key] switch
    {
        null => null,
        string s => s,
        var v => throw new CacheFieldException($"\"{key}\": a {v.GetType().Name} is not a text"),
    };

    /// <summary>The value's text form ("12" for the number 12); empty when absent.</summary>
    public static string TextForm(Hashtable t, string key) => t[key] is { } v ? TextOf(v) : "";

    /// <summary>The value's text form, which must be present (a level).</summary>
    public static string RequiredTextForm(Hashtable t, string key) =>
        t[key] is { } v ? TextOf(v) : throw new CacheFieldException($"\"{key}\" is missing");

    private static string TextOf(object v) => v switch
    {
        string s => s,
        double d when d >= 0 && d < smallWholeNumbers.Length && d == Math.Floor(d) => smallWholeNumbers[(int)d],
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
