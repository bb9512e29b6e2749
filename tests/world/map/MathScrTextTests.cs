/// <summary>
/// Checks MathScr's plain value helpers: two duration formats, three easing curves and two byte
/// readers. FormatSconds prints from the largest unit in use down to seconds, zeros included, with
/// a trailing space; FormatSconds2 prints a clock, with days in front from 86400 seconds on. Both
/// show negative seconds as zero.
/// </summary>
public class MathScrTextTests
{
    [Theory]
    [InlineData(90061, "1d 1h 1m 1s ")]
    [InlineData(86400, "1d 0h 0m 0s ")]
    [InlineData(3600, "1h 0m 0s ")]
    [InlineData(61, "1m 1s ")]
    [InlineData(59, "59s ")]
    [InlineData(0, "0s ")]
    [InlineData(-5, "0s ")]
    [InlineData(86400L * 400 + 59, "400d 0h 0m 59s ")]
    public void FormatSconds_UnitLetters(long seconds, string text)
    {
        Assert.Equal(text, MathScr.FormatSconds(seconds));
    }

    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(3661, "01:01:01")]
    [InlineData(86399, "23:59:59")]
    [InlineData(90061, "01 01:01:01")]
    [InlineData(863999, "09 23:59:59")]
    [InlineData(864000, "10 00:00:00")]
    [InlineData(86400L * 123 + 45296, "123 12:34:56")]
    [InlineData(-1, "00:00:00")]
    public void FormatSconds2_Clock(long seconds, string text)
    {
        Assert.Equal(text, MathScr.FormatSconds2(seconds));
    }

    /// <summary>
    /// The curves cover 1 − (1 − t)^n of the way from 10 to 30, with n = 2, 3 and 4: at t = 0.5
    /// that is 0.75, 0.875 and 0.9375.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(1, 1)]
    public void EaseOutQuad(float t, float fraction) => Assert.Equal(10 + 20 * fraction, MathScr.easeOutQuad(10, 30, t), 4);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.5f, 0.875f)]
    [InlineData(1, 1)]
    public void EaseOutCubic(float t, float fraction) => Assert.Equal(10 + 20 * fraction, MathScr.easeOutCubic(10, 30, t), 4);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.5f, 0.9375f)]
    [InlineData(1, 1)]
    public void EaseOutQuart(float t, float fraction) => Assert.Equal(10 + 20 * fraction, MathScr.easeOutQuart(10, 30, t), 4);

    [Fact]
    public void Bytes_LittleEndian()
    {
        byte[] bytes = { 0xFF, 0x01, 0x02, 0x03, 0x80 };
        Assert.Equal(unchecked((int)0x80030201), MathScr.ByteToInt(bytes, 1));
        Assert.Equal((ushort)0x01FF, MathScr.ByteToUshort(bytes, 0));
        // Four bytes are needed from the offset; at 2 just three remain.
        Assert.ThrowsAny<ArgumentException>(() => MathScr.ByteToInt(bytes, 2));
    }
}
