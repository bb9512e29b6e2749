using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Backend;

/// <summary>The window's icon, drawn here rather than shipped: a white quill nib on a round ink-blue badge.</summary>
internal static class WindowIcon
{
    private const int Size = 64;

    public static void Set()
    {
        var image = Raylib.GenImageColor(Size, Size, new RlColor(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref image, Size / 2, Size / 2, Size / 2 - 1, new RlColor(28, 52, 110, 255));
        var white = new RlColor(245, 245, 245, 255);
        // The nib: a slanted blade from the lower left to the upper right, with its split and its ink drop.
        for (var i = 0; i < 30; i++)
        {
            var x = 18 + i;
            var y = 46 - i;
            var half = i < 6 ? i / 2 : Math.Max(1, (30 - i) / 4);
            Raylib.ImageDrawRectangle(ref image, x - half, y - half, 2 * half + 1, 2 * half + 1, white);
        }
        Raylib.ImageDrawLine(ref image, 24, 40, 36, 28, new RlColor(28, 52, 110, 255));
        Raylib.ImageDrawCircle(ref image, 17, 48, 3, white);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
