/*
 * Pins down how BindValue turns the values a script can send (numbers as doubles, texts, booleans
 * and null) into integers, texts, booleans and doubles. Each conversion is checked on its own with
 * plain values, without a Lua state or a panel.
 */
using Quillbase;

namespace UI.Tests.Binding;

/// <summary>The one set of conversions every bound widget reads its values with.</summary>
public sealed class BindValueTests
{
    /// <summary>
    /// A half goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. Texts may have spaces
    /// around the number, and null counts as 0.
    /// </summary>
    public static TheoryData<object?, long> Integers => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { 1.4999, 1 }, { "42", 42 }, { " -7 ", -7 }, { null, 0 }, { 1.0e15, 1_000_000_000_000_000 },
    };

    [Theory]
    [MemberData(nameof(Integers))]
    public void IntegersRoundHalvesToEvenAndParseTexts(object? value, long expected) => Assert.Equal(expected, BindValue.ToLong(value));

    [Theory]
    [InlineData("4.5")]
    [InlineData("abc")]
    [InlineData(true)]
    [InlineData(double.NaN)]
    [InlineData(1e30)]
    public void WhatIsNoIntegerFails(object value) => Assert.ThrowsAny<Exception>(() => BindValue.ToLong(value));

    [Fact]
    public void ThirtyTwoBitIntegersFailOutOfTheirRange()
    {
        Assert.Equal(int.MaxValue, BindValue.ToInt((double)int.MaxValue));
        // 3e9 would fit a long, so only the 32-bit range can make this fail.
        Assert.Throws<OverflowException>(() => BindValue.ToInt(3e9));
    }

    /// <summary>
    /// Fifteen significant digits are kept: 123456789012345 has just fifteen and stays plain, while
    /// 1e15 needs sixteen and turns to exponent form.
    /// </summary>
    public static TheoryData<object?, string> Texts => new()
    {
        { "x", "x" }, { 3.0, "3" }, { 0.1, "0.1" }, { 1.0 / 3, "0.333333333333333" }, { 123456789012345.0, "123456789012345" },
        { 1e15, "1E+15" }, { -12.5, "-12.5" }, { true, "True" }, { false, "False" }, { null, "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextsShowNumbersWithFifteenDigitsInvariantly(object? value, string expected)
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German writes a decimal comma, so 0.1 would come out as "0,1" if the thread's culture
        // were used.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Assert.Equal(expected, BindValue.ToText(value)); }
        finally { Thread.CurrentThread.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(0.0, false)]
    [InlineData(-1.0, true)]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    [InlineData(null, false)]
    public void BooleansFromBooleansNumbersAndTexts(object? value, bool expected) => Assert.Equal(expected, BindValue.ToBool(value));

    [Fact]
    public void OtherTextsAreNoBooleanAndDoublesParseWithAPoint()
    {
        Assert.Throws<FormatException>(() => BindValue.ToBool("yes"));
        Assert.Equal(12.5, BindValue.ToDouble("12.5"));
        Assert.Equal(0, BindValue.ToDouble(null));
        // The comma must fail rather than be skipped as a group sign, which would read 125.
        Assert.Throws<FormatException>(() => BindValue.ToDouble("12,5"));
    }
}
