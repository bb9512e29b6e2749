/*
 * Checks how rich text source is split into coloured runs and styled characters. The theory feeds
 * a string to RichText.Runs and flattens the result through Show and Hex, so a whole parse
 * compares as one string. The two facts call RichText.Parse, which appends to a list the caller
 * supplies.
 */
namespace Engine.Tests;

public class RichTextTests
{
    private static string Show((string Text, Color? Color)[] runs) =>
        string.Join("|", runs.Select(r => r.Color is { } c ? $"{r.Text}@{Hex(c)}" : r.Text));

    private static string Hex(Color c)
    {
        var b = (Color32)c;
        return $"{b.R:x2}{b.G:x2}{b.B:x2}{b.A:x2}";
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<color=#ff0000>red</color>b", "a|red@ff0000ff|b")]
    [InlineData("<color=#00FF0080>half</color>", "half@00ff0080")]
    [InlineData("<color=#ff0000>r<color=#0000ff>b</color>r</color>", "r@ff0000ff|b@0000ffff|r@ff0000ff")]
    [InlineData("<color=#ff0000>open to the end", "open to the end@ff0000ff")]
    [InlineData("stray </color> close", "stray </color> close")]
    [InlineData("<color=red>named</color>", "<color=red>named</color>")]
    [InlineData("<color=#ff00>short</color>", "<color=#ff00>short</color>")]
    [InlineData("<color=#gg0000>bad</color>", "<color=#gg0000>bad</color>")]
    [InlineData("<b>bold</b> <size=3>x</size>", "<b>bold</b> <size=3>x</size>")]
    [InlineData("<color=#ff0000", "<color=#ff0000")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<", "<")]
    [InlineData("", "")]
    public void ColourTagsAreParsedAndAnythingElseIsPlainText(string source, string expected)
    {
        Assert.Equal(expected, Show(RichText.Runs(source).ToArray()));
    }

    [Fact]
    public void CodePointsBeyondTheBasicPlaneStayWholeAndLoneSurrogatesAreReplaced()
    {
        var chars = new List<StyledChar>();
        RichText.Parse("a\U0001F600\uD800b", true, chars);
        Assert.Equal(['a', 0x1F600, 0xFFFD, 'b'], chars.Select(c => c.CodePoint));
    }

    [Fact]
    public void WithRichTextOffTagsAreShown()
    {
        var chars = new List<StyledChar>();
        RichText.Parse("<color=#ff0000>x</color>", false, chars);
        // 15 characters of opening tag, 1 of text and 8 of closing tag.
        Assert.Equal(24, chars.Count);
        Assert.All(chars, c => Assert.False(c.Tagged));
    }
}
