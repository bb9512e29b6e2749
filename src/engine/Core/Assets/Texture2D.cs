using System.Numerics;
using StbImageSharp;

namespace Engine;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// A CPU image of RGBA32 pixels. Pixel coordinates start at the bottom-left corner (y grows upward, as on
/// screen); <see cref="Rgba"/> holds the rows top row first, as PNG files and GPU uploads have them.
/// Every change raises <see cref="Version"/>, so that a backend knows to upload the pixels again.
/// </summary>
public sealed class Texture2D : Asset
{
    private byte[] rgba;

    public Texture2D(int width, int height, string name = "") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        Width = width;
        Height = height;
        rgba = new byte[width * height * 4];
    }

    private Texture2D(string name, int width, int height, byte[] rgba) : base(name)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode Wrap { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Raised by every change of the pixels or the size.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, four bytes each, top row first.</summary>
    public ReadOnlySpan<byte> Rgba => rgba;

    /// <summary>Decodes a PNG (or any image stb reads); null for bytes that are not an image.</summary>
    public static Texture2D? FromPng(byte[] bytes, string name = "")
    {
        var t = new Texture2D(name, 1, 1, new byte[4]);
        return t.LoadImage(bytes) ? t : null;
    }

    /// <summary>Replaces size and pixels by the decoded image; false (and nothing changed) for bytes that are not an image.</summary>
    public bool LoadImage(byte[] bytes)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            return false;
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4) return false;
        Width = image.Width;
        Height = image.Height;
        rgba = image.Data;
        Version++;
        return true;
    }

    public byte[] EncodeToPng() => PngEncoder.Encode(Width, Height, rgba);

    private int Offset(int x, int y) => ((Height - 1 - y) * Width + x) * 4;

    /// <summary>The pixel at (x, y) from the bottom-left; outside the image the wrap mode decides.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        x = WrapIndex(x, Width);
        y = WrapIndex(y, Height);
        var o = Offset(x, y);
        return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    /// <summary>Sets one pixel; coordinates outside the image are ignored.</summary>
    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, (Color32)color);

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var o = Offset(x, y);
        rgba[o] = c.R; rgba[o + 1] = c.G; rgba[o + 2] = c.B; rgba[o + 3] = c.A;
        Version++;
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var o = Offset(x, y);
                result[y * Width + x] = new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
            }
        return result;
    }

    /// <summary>Sets all pixels from an array laid out bottom row first.</summary>
    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"{pixels.Length} pixels do not fill {Width}x{Height}", nameof(pixels));
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var c = pixels[y * Width + x];
                var o = Offset(x, y);
                rgba[o] = c.R; rgba[o + 1] = c.G; rgba[o + 2] = c.B; rgba[o + 3] = c.A;
            }
        Version++;
    }

    /// <summary>Fills the texture with one colour.</summary>
    public void Fill(Color color)
    {
        var c = (Color32)color;
        for (var o = 0; o < rgba.Length; o += 4)
        {
            rgba[o] = c.R; rgba[o + 1] = c.G; rgba[o + 2] = c.B; rgba[o + 3] = c.A;
        }
        Version++;
    }

    /// <summary>Marks the pixels as changed for the backend.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        Width = width;
        Height = height;
        rgba = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Samples at texture coordinates (0..1 from the bottom-left) with the texture's filter and wrap.</summary>
    public Color Sample(Vector2 uv)
    {
        var fx = uv.X * Width - 0.5f;
        var fy = uv.Y * Height - 0.5f;
        if (Filter == FilterMode.Point) return GetPixel((int)MathF.Floor(fx + 0.5f), (int)MathF.Floor(fy + 0.5f));
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    private int WrapIndex(int i, int size)
    {
        if (Wrap == TextureWrapMode.Repeat) return ((i % size) + size) % size;
        return Math.Clamp(i, 0, size - 1);
    }

    protected override void OnUnloaded()
    {
        Width = 1;
        Height = 1;
        rgba = new byte[4];
        Version++;
    }
}
