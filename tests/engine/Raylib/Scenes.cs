using System.Numerics;
using TestSupport;

namespace Engine.Backend.Tests;

/// <summary>Small builders for scenes drawn in the window tests, and reading their screenshots.</summary>
internal static class Scenes
{
    public static readonly Vector2 Screen = new(405, 720);

    public static GameObject Canvas(World world, string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(world, name, rect: true);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A rect child placed by its centre relative to the parent's centre, in canvas units.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(parent.World, name, rect: true, parent: parent.Transform);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>A rect child that fills its parent.</summary>
    public static GameObject Stretch(GameObject parent, string name)
    {
        var go = new GameObject(parent.World, name, rect: true, parent: parent.Transform);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return go;
    }

    public static Image Solid(GameObject go, Color32 color)
    {
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Color32 C(byte r, byte g, byte b) => new(r, g, b, 255);

    /// <summary>A texture of pixel columns from left to right, one row high, point-filtered unless told.</summary>
    public static Texture2D Stripes(params Color32[] columns)
    {
        var t = new Texture2D(columns.Length, 1) { Filter = FilterMode.Point };
        for (var x = 0; x < columns.Length; x++) t.SetPixel32(x, 0, columns[x]);
        return t;
    }

    /// <summary>Runs a few frames in the window, as the host loop does, and returns the last one.</summary>
    public static Texture2D Render(WindowThread window, World world, int frames = 2) => window.Run(() =>
    {
        var backend = window.Open();
        Step(backend, world, frames);
        var shot = new Texture2D(backend.Width, backend.Height);
        var rgba = backend.CaptureFrame();
        var pixels = new Color32[backend.Width * backend.Height];
        for (var y = 0; y < backend.Height; y++)
            for (var x = 0; x < backend.Width; x++)
            {
                var o = ((backend.Height - 1 - y) * backend.Width + x) * 4;
                pixels[y * backend.Width + x] = new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
            }
        shot.SetPixels32(pixels);
        return shot;
    });

    /// <summary>Polls, steps and draws frames on the window thread; the world's clock is a <see cref="ManualClock"/>.</summary>
    public static void Step(RaylibBackend backend, World world, int frames) => world.RunFrames(frames, backend);

    /// <summary>The screen pixel (from the bottom-left) of a point in a rect's local space.</summary>
    public static (int X, int Y) Pixel(GameObject canvas, GameObject at, Vector2 local)
    {
        var world = at.Transform.TransformPoint(new Vector3(local, 0));
        var p = canvas.GetComponent<Canvas>()!.WorldToScreen(world, Screen);
        return ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
    }

    public static Color32 At(this Texture2D shot, (int X, int Y) p) => shot.GetPixel32(p.X, p.Y);

    /// <summary>Whether two colours differ by at most <paramref name="tolerance"/> in every channel.</summary>
    public static bool Near(Color32 a, Color32 b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static void AssertColor(Color32 expected, Color32 actual, string where, int tolerance = 8) =>
        Assert.True(Near(expected, actual, tolerance), $"{where}: expected {expected}, drawn {actual}");
}
