using System.Buffers.Binary;
using System.Globalization;
using System.Text;

/// <summary>Duration texts shown to players, ease-out curves and the little-endian reads of the map data files.</summary>
public partial class MathScr
{
    private const long Day = 86400;

    /// <summary>Days, hours, minutes and seconds with unit letters, each unit followed by a blank: "1h 0m 0s ".</summary>
    public static string FormatSconds(long seconds)
    {
        var s = Math.Max(seconds, 0);
        var hours = s / 3600 % 24;
        var minutes = s / 60 % 60;
        var text = new StringBuilder();
        if (s >= Day) text.Append(s / Day).Append("d ");
        if (hours != 0 || text.Length > 0) text.Append(hours).Append("h ");
        if (minutes != 0 || text.Length > 0) text.Append(minutes).Append("m ");
        text.Append(s % 60).Append("s ");
        return text.ToString();
    }

    /// <summary>A clock "hh:mm:ss", after a day count and a blank from one day on ("01 01:01:01"); negative counts show as 0.</summary>
    public static string FormatSconds2(long seconds)
    {
        var s = Math.Max(seconds, 0);
        var text = new StringBuilder();
        if (s >= Day)
        {
            if (s < 10 * Day) text.Append('0');
            text.Append(s / Day).Append(' ');
        }
        text.Append(TwoDigits(s / 3600 % 24)).Append(':')
            .Append(TwoDigits(s / 60 % 60)).Append(':')
            .Append(TwoDigits(s % 60));
        return text.ToString();
    }

    private static string TwoDigits(long v) => v.ToString("00", CultureInfo.InvariantCulture);

    public static float easeOutQuad(float start, float end, float t) => start - (end - start) * t * (t - 2);

    public static float easeOutCubic(float start, float end, float t)
    {
        var u = t - 1;
        return (end - start) * (u * u * u + 1) + start;
    }

    public static float easeOutQuart(float start, float end, float t)
    {
        var u = t - 1;
        return start - (end - start) * (u * u * u * u - 1);
    }

    public static int ByteToInt(byte[] bytes, int offset) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset, 4));

    public static ushort ByteToUshort(byte[] bytes, int offset) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset, 2));
}
