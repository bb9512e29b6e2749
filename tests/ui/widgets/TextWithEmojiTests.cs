/*
 * Tests the emoji text from both sides: the string variants and counts it derives from its value,
 * and the picture objects it lays over the glyphs. Text builds a widget with a given value, and
 * the constructor installs a two-entry shortcode table, so results depend on that table alone.
 * Pictures appear in two steps: one frame lays out glyphs with an invisible placeholder, and the
 * next puts an image over it. Tests that look at pictures therefore have to step two frames after
 * setting a value.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

/// <summary>The emoji text: its variants and counts, the placeholders and the pictures over them, from the installed emoji font.</summary>
public sealed class TextWithEmojiTests : IDisposable
{
    private readonly WidgetFixture f = new();

    public TextWithEmojiTests() => f.World.Services.Set(EmojiShortcodes.Parse("# test table\nsmile 1F604\nheart 2764\n"));

    public void Dispose() => f.Dispose();

    private TextWithEmoji Text(string value, float width = 600)
    {
        var go = f.Rect("text", 0, 0, width, 200);
        var t = go.AddComponent<TextWithEmoji>();
        t.FontSize = 32;
        t.Value = value;
        return t;
    }

    /// <summary>
    /// Turns a code point into a string; those above 0xFFFF become two chars, which is where
    /// counting chars and counting characters part ways.
    /// </summary>
    private static string S(int cp) => char.ConvertFromUtf32(cp);

    /// <summary>
    /// The rows probe the edges of the ranges: 0x27BF is in and 0x27C0 out, 0x1F64F in and 0x1F650
    /// out, 0x1F6C0 in and 0x1F6C1 out.
    /// </summary>
    [Theory]
    [InlineData(0x2764, true)]
    [InlineData(0x2700, true)]
    [InlineData(0x27BF, true)]
    [InlineData(0x27C0, false)]
    [InlineData(0x1F6C0, true)]
    [InlineData(0x1F6C1, false)]
    [InlineData(0x1F5FF, true)]
    [InlineData(0x1F600, true)]
    [InlineData(0x1F64F, true)]
    [InlineData(0x1F650, false)]
    [InlineData(0x1F2FF, false)]
    [InlineData(0x41, false)]
    public void TheFourRangesAreEmoji(int codePoint, bool emoji) => Assert.Equal(emoji, TextWithEmoji.IsEmojiChar(codePoint));

    [Fact]
    public void CountsAndVariantsWalkTheCodePoints()
    {
        // Three letters and two emoji, six chars in all because 0x1F604 takes two. The counts must
        // be 2 and 3.
        var t = Text("ab" + S(0x1F604) + "c" + S(0x2764));
        Assert.Equal(2, t.CountNumberOfEmojiAvail(out var normal));
        Assert.Equal(3, normal);
        // Scripts get the count of the others as a second result.
        f.Global("emoji_text", t);
        Assert.Equal([2.0, 3.0], f.Run("return emoji_text:CountNumberOfEmojiAvail()"));
        // One replacement character per emoji, even for the one that takes two chars.
        Assert.Equal("ab\uFFFDc\uFFFD", t.TextWithEmojisAsReplacementChars);
        Assert.Equal("abc", t.TextAsStringWithOutEmojisInIT);
        Assert.Equal("ab:smile:c:heart:", t.TextUnemojified);

        // A character outside the basic plane that is no emoji is copied with a warning.
        t.Value = "x" + S(0x1F984);
        Assert.Equal("x" + S(0x1F984), t.TextWithEmojisAsReplacementChars);
        Assert.True(f.LogContains("Warning the string increasd more than one character"));
    }

    [Fact]
    public void ShortcodesBecomeEmojiUnlessSwitchedOff()
    {
        var t = Text("ab :smile: :nope:");
        // A name missing from the table stays as typed, colons included.
        Assert.Equal("ab " + S(0x1F604) + " :nope:", t.TextEmojified);
        t.shortCodesEnabled = false;
        Assert.Equal("ab :smile: :nope:", t.TextEmojified);
        Assert.Equal(0, t.CountNumberOfEmojiAvail(out _));
    }

    /// <summary>
    /// Filters out destroyed pictures as well as children of the container that carry no
    /// EmojiImage.
    /// </summary>
    private GameObject[] Pictures(TextWithEmoji t) =>
        t.EmojiContainer!.Children.Select(c => c.GameObject).Where(g => g.GetComponent<EmojiImage>() is not null && g.IsAlive()).ToArray();

    /// <summary>
    /// The values put the emoji on a second line, behind markup and behind a two-char character,
    /// where an index into the string and an index into the glyphs differ.
    /// </summary>
    [Theory]
    [InlineData("ab :smile:")]
    [InlineData("first line\nab :smile:")]
    [InlineData("<color=#ff0000>ab</color> :smile:")]
    [InlineData("\U0001F984 ab :smile:")]
    public void OneSquarePictureSitsOverAnInvisiblePlaceholderFromTheNextFrame(string value)
    {
        var t = Text(value);
        f.Frame();
        var placeholder = t.Glyphs.Single(g => g.CodePoint == TextWithEmoji.Placeholder);
        // Only the placeholder is transparent; hiding other glyphs with it would lose text.
        Assert.Equal(0f, t.ColorOf(placeholder).A);
        Assert.All(t.Glyphs.Where(g => g.CodePoint != TextWithEmoji.Placeholder), g => Assert.True(t.ColorOf(g).A > 0));
        f.Frame();
        var picture = Assert.Single(Pictures(t));
        Assert.True(picture.ActiveSelf);
        var rt = (RectTransform)picture.Transform;
        // The cell's width sets both sides, so the picture is square whatever the line height, and
        // centred on the cell.
        Assert.Equal(placeholder.Cell.Width, rt.SizeDelta.X, 3);
        Assert.Equal(rt.SizeDelta.X, rt.SizeDelta.Y, 3);
        Assert.Equal(placeholder.Cell.Center.X, rt.LocalPosition.X, 3);
        Assert.Equal(placeholder.Cell.Center.Y, rt.LocalPosition.Y, 3);
        Assert.Equal(0x1F604, picture.GetComponent<EmojiImage>()!.CodePoint);
        var sprite = picture.GetComponent<Image>()!.Sprite!;
        Assert.NotNull(sprite);
        // Sampling the middle pixel shows that a real coloured glyph was drawn, not an empty
        // sprite.
        var centre = sprite.Texture.GetPixel32(sprite.Texture.Width / 2, sprite.Texture.Height / 2);
        Assert.True(centre.R > 200 && centre.G > 150 && centre.B < 120, $"the smiley's face is yellow, got {centre}");
    }

    [Fact]
    public void ARebuildReplacesThePicturesOnTheNextFrameAndDisablingHidesThem()
    {
        var t = Text(":smile::heart:");
        f.Frames(2);
        var first = Pictures(t);
        Assert.Equal(2, first.Length);
        t.Value = ":heart:";
        f.Frame();
        f.Frame();
        var second = Pictures(t);
        Assert.Single(second);
        // The old pictures must be destroyed, not just hidden, or each change of text would leave
        // more behind.
        Assert.All(first, p => Assert.False(p.IsAlive()));

        // Disabling and enabling switch the container at once, with no frame in between.
        t.Enabled = false;
        Assert.False(t.emojiContainer!.ActiveSelf);
        t.Enabled = true;
        Assert.True(t.emojiContainer.ActiveSelf);
    }
}
