using Engine;

namespace Resources.Tests.Images;

/// <summary>Small picture bundles for the picture tests: every sprite is a solid colour, so a widget's sprite tells where it came from.</summary>
internal static class Pictures
{
    public static byte[] Png(Color32 color, int width = 4, int height = 4)
    {
        var t = new Texture2D(width, height);
        t.Fill(color);
        return t.EncodeToPng();
    }

    /// <summary>A bundle with one texture per sprite, each sprite covering its whole texture.</summary>
    public static byte[] Bundle(string name, params (string Sprite, Color32 Color)[] sprites)
    {
        var w = new BundleWriter(name);
        foreach (var (sprite, color) in sprites)
        {
            w.AddTexture(sprite + "_tex", Png(color));
            w.AddSprite(sprite, sprite + "_tex", new Rect(0, 0, 4, 4));
        }
        return w.ToBytes();
    }

    /// <summary>A bundle of textures only.</summary>
    public static byte[] TextureBundle(string name, params (string Texture, Color32 Color)[] textures)
    {
        var w = new BundleWriter(name);
        foreach (var (texture, color) in textures) w.AddTexture(texture, Png(color), FilterMode.Point, TextureWrapMode.Repeat);
        return w.ToBytes();
    }

    public static Color32 ColorOf(Sprite? sprite) => sprite is null ? default : sprite.Texture.GetPixel32(0, 0);

    public static Image Widget(World world, string name = "Image", Transform? parent = null)
    {
        var go = new GameObject(world, name, rect: true, parent: parent);
        return go.AddComponent<Image>();
    }

    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 Yellow = new(255, 255, 0, 255);
}
