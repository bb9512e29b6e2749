namespace Engine;

/// <summary>
/// A colour emoji drawn by the image on its object: the picture of <see cref="CodePoint"/> from the installed emoji
/// font. A plain component: it has no lifecycle of its own, and texts make and drop many of them.
/// </summary>
public sealed class EmojiImage : Component
{
    public int CodePoint;

    /// <summary>Puts the code point's picture on the image (nothing without the font).</summary>
    public void Draw()
    {
        var image = GetComponent<Image>();
        if (image is not null) image.Sprite = ColorEmoji.Installed(World.Console)?.Picture(CodePoint);
    }
}
