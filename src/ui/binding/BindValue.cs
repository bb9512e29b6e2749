using System.Collections;
using System.Globalization;

namespace Quillbase;

/// <summary>
/// The one set of conversions for values that arrive in panel data (texts, doubles, booleans, nested tables,
/// engine values): every bound widget reads its value through these. A value that does not convert is an error
/// of the widget that reads it.
/// </summary>
public static class BindValue
{
    /// <summary>A number rounded to the nearest integer, halves to even; a text parsed as a decimal integer; absent 0.</summary>
    public static long ToLong(object? v) => v switch
    {
        null => 0,
        double d => RoundToLong(d),
        string s => long.Parse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture),
        bool => throw new FormatException("a boolean is not an integer"),
        IConvertible c => RoundToLong(c.ToDouble(CultureInfo.InvariantCulture)),
        _ => throw new FormatException($"{v.GetType().Name} is not an integer"),
    };

    /// <summary>As <see cref="ToLong"/>, for a 32-bit integer; a value out of its range fails.</summary>
    public static int ToInt(object? v) => checked((int)ToLong(v));

    /// <summary>A number unchanged; a text parsed as a decimal number with a point; absent 0.</summary>
    public static double ToDouble(object? v) => v switch
    {
        null => 0,
        double d => d,
        string s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
        bool => throw new FormatException("a boolean is not a number"),
        IConvertible c => c.ToDouble(CultureInfo.InvariantCulture),
        _ => throw new FormatException($"{v.GetType().Name} is not a number"),
    };

    /// <summary>A boolean unchanged; a number true when not 0; a text "true" or "false" in any letter case; absent false.</summary>
    public static bool ToBool(object? v) => v switch
    {
        null => false,
        bool b => b,
        double d => d != 0,
        string s when s.Equals("true", StringComparison.OrdinalIgnoreCase) => true,
        string s when s.Equals("false", StringComparison.OrdinalIgnoreCase) => false,
        _ => throw new FormatException($"'{v}' is not a boolean"),
    };

    /// <summary>
    /// A text unchanged; a number in general form with at most 15 significant digits (a whole number without a
    /// point, exponent form from 1E+15 on); a boolean "True" or "False"; absent the empty text.
    /// </summary>
    public static string ToText(object? v) => v switch
    {
        null => "",
        string s => s,
        double d => d.ToString("G15", CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>The value as a table; anything else is the wrong shape.</summary>
    public static Hashtable Table(object? v, string widget) =>
        v as Hashtable ?? throw new FormatException($"{widget} needs a table, got {(v is null ? "nothing" : v.GetType().Name)}");

    private static long RoundToLong(double d)
    {
        var r = Math.Round(d, MidpointRounding.ToEven);
        if (double.IsNaN(r) || r < long.MinValue || r >= 9223372036854775808.0) throw new OverflowException($"{d} does not fit a 64-bit integer");
        return (long)r;
    }
}
