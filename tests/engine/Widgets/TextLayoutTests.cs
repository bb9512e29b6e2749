/*
 * Checks text measurement and layout: widths, wrapping, alignment, colour and truncation. Expected
 * numbers are computed from FontMeasurer.Shared at size 20, the size NewText sets, and not written
 * as constants, so they follow whatever default font is loaded. Changing a Text property and
 * reading its glyphs or preferred size again gives the new layout without a frame being run.
 */
namespace Engine.Tests;

public class TextLayoutTests
{
    /// <summary>
    /// The default height of 400 leaves ample room, so lines are cut for height only where a test
    /// passes a smaller one.
    /// </summary>
    private static Text NewText(UiFixture ui, string value, float width, float height = 400)
    {
        var go = ui.Rect("Text", 0, 0, width, height);
        var t = go.AddComponent<Text>();
        t.FontSize = 20;
        t.Value = value;
        return t;
    }

    [Fact]
    public void TheDefaultFontIsARealTrueTypeFont()
    {
        var m = FontMeasurer.Shared;
        Assert.NotNull(m.DefaultFont);
        var face = m.Face(null)!;
        Assert.True(face.GlyphCount > 1000);
        // Proportional: a W is wider than an i; metrics scale with the size.
        Assert.True(m.Advance(null, 20, 'W') > 1.5f * m.Advance(null, 20, 'i'));
        Assert.Equal(2 * m.Advance(null, 10, 'x'), m.Advance(null, 20, 'x'), 3);
        var line = m.Line(null, 20);
        Assert.InRange(line.Height, 20, 30);
    }

    [Fact]
    public void PreferredWidthIsTheSumOfAdvancesAndKerning()
    {
        var ui = new UiFixture();
        var t = NewText(ui, "AVA", 1000);
        var m = FontMeasurer.Shared;
        // Kerning depends on the order of the pair, so AV and VA are added separately.
        var expected = m.Advance(null, 20, 'A') * 2 + m.Advance(null, 20, 'V') + m.Kerning(null, 20, 'A', 'V') + m.Kerning(null, 20, 'V', 'A');
        Assert.Equal(expected, t.PreferredWidth, 3);
        Assert.Equal(3, t.Glyphs.Count);
        Assert.True(t.Glyphs[1].Baseline.X > t.Glyphs[0].Baseline.X);
    }

    [Fact]
    public void WrappingBreaksAtBlanksAndRaisesThePreferredHeight()
    {
        var ui = new UiFixture();
        var m = FontMeasurer.Shared;
        var word = m.Advance(null, 20, 'w') * 4;
        // Room for two words, the blank between them and 1 unit of slack, so the third word wraps.
        var t = NewText(ui, "wwww wwww wwww", word * 2 + m.Advance(null, 20, ' ') + 1);
        var lineHeight = m.Line(null, 20).Height;

        Assert.Equal(2, t.LineCount);
        Assert.Equal(lineHeight * 2, t.PreferredHeight, 3);
        // Three words of four letters: blanks yield no glyph.
        Assert.Equal(12, t.Glyphs.Count);
        Assert.Equal(2, t.Glyphs.Select(g => g.Line).Distinct().Count());
        // A word wider than the rect is cut where it overflows.
        var narrow = NewText(ui, "wwwwwwww", word + 1);
        // The width holds four letters, so eight split into 4 + 4.
        Assert.Equal(2, narrow.LineCount);
        t.LineSpacing = 2;
        // Spacing scales the step between lines but not the first line's own height: 1 + 2 × 1 = 3
        // line heights.
        Assert.Equal(lineHeight * 3, t.PreferredHeight, 3);
    }

    [Fact]
    public void ColourRunsReachTheGlyphsAndTheTextAlphaAppliesToThem()
    {
        var ui = new UiFixture();
        var t = NewText(ui, "a<color=#ff0000>b</color>", 500);
        t.Color = new Color(1, 1, 1, 0.5f);
        var g = t.Glyphs;
        Assert.Equal(new Color(1, 1, 1, 0.5f), t.ColorOf(g[0]));
        // The tag supplies red, green and blue, and its full alpha is multiplied by the text's
        // 0.5.
        Assert.Equal(new Color(1, 0, 0, 0.5f), t.ColorOf(g[1]));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, true)]
    [InlineData(TextAnchor.MiddleCenter, 0f, false)]
    [InlineData(TextAnchor.LowerRight, 100f, false)]
    public void AlignmentPlacesTheLineInTheRect(TextAnchor anchor, float edge, bool top)
    {
        var ui = new UiFixture();
        var t = NewText(ui, "ab", 200, 100);
        t.Alignment = anchor;
        var g = t.Glyphs;
        // The 200 × 100 rect is centred on the origin, so its edges lie at x = ±100 and its top at
        // y = 50.
        var left = g[0].Cell.X;
        var right = g[^1].Cell.XMax;
        if (anchor == TextAnchor.UpperLeft) Assert.Equal(edge, left, 3);
        else if (anchor == TextAnchor.LowerRight) Assert.Equal(edge, right, 3);
        else Assert.Equal(0, (left + right) / 2, 3);
        var lineTop = g[0].Cell.YMax;
        if (top) Assert.Equal(50, lineTop, 2);
    }

    [Fact]
    public void TruncationDropsLinesThatDoNotFit()
    {
        var ui = new UiFixture();
        var lineHeight = FontMeasurer.Shared.Line(null, 20).Height;
        // Two lines and 1 unit of slack fit, so the glyph of the third line is dropped until
        // overflow is allowed.
        var t = NewText(ui, "a\nb\nc", 200, lineHeight * 2 + 1);
        Assert.Equal(2, t.Glyphs.Count);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.Glyphs.Count);
    }
}
