using System.Numerics;

namespace Engine;

/// <summary>
/// How a canvas tree meets the screen: the matrix from world space to clip space (x and y in −1..1 over the
/// viewport, z in 0..1) and the pixels of that viewport. The painter draws with it and pointer routing inverts
/// it, so what is drawn at a pixel is what the pointer hits there.
/// </summary>
public readonly struct CanvasView
{
    public CanvasView(Camera? camera, in Matrix4x4 worldToClip, Rect viewport)
    {
        Camera = camera;
        WorldToClip = worldToClip;
        Viewport = viewport;
    }

    /// <summary>The camera the tree is drawn through, or null for a tree drawn flat over the screen.</summary>
    public Camera? Camera { get; }

    /// <summary>World to clip space, row-vector convention as the transforms.</summary>
    public Matrix4x4 WorldToClip { get; }

    /// <summary>The pixels drawn into, from the bottom-left of the screen.</summary>
    public Rect Viewport { get; }

    /// <summary>
    /// Through a camera, as it draws the canvases it renders: its view and projection over its part of the
    /// screen, except that depth does not cut a canvas: everything in front of the eye lies inside the depth
    /// range, however near or far (panels may sit at the camera's own depth).
    /// </summary>
    public static CanvasView Through(Camera camera)
    {
        var m = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        m.M13 = m.M14 / 2;
        m.M23 = m.M24 / 2;
        m.M33 = m.M34 / 2;
        m.M43 = m.M44 / 2;
        return new CanvasView(camera, m, camera.PixelRect);
    }

    /// <summary>A camera's own view and projection, as it draws world objects: its near and far planes cut.</summary>
    public static CanvasView Scene(Camera camera) =>
        new(camera, camera.WorldToCameraMatrix * camera.ProjectionMatrix, camera.PixelRect);

    /// <summary>
    /// Flat over the whole screen: the canvas's rect fills the screen at the design scale (units per pixel as
    /// <see cref="DesignScreen"/> says), centred. Depth is dropped, so nothing of the tree is clipped by it.
    /// </summary>
    public static CanvasView Flat(RectTransform canvas, Vector2 screenPixels)
    {
        var upp = DesignScreen.UnitsPerPixel(screenPixels);
        var centre = canvas.Rect.Center;
        var m = canvas.WorldToLocalMatrix
            * Matrix4x4.CreateTranslation(-centre.X, -centre.Y, 0)
            * Matrix4x4.CreateScale(2 / (upp * screenPixels.X), 2 / (upp * screenPixels.Y), 0)
            * Matrix4x4.CreateTranslation(0, 0, 0.5f);
        return new CanvasView(null, m, new Rect(0, 0, screenPixels.X, screenPixels.Y));
    }

    /// <summary>The screen pixel of a world point; NaN for a point on or behind the eye plane.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), WorldToClip);
        if (!(c.W > 0)) return new Vector2(float.NaN);
        var v = Viewport;
        return new Vector2(v.X + (c.X / c.W + 1) / 2 * v.Width, v.Y + (c.Y / c.W + 1) / 2 * v.Height);
    }

    /// <summary>
    /// The world point on the local z = 0 plane of <paramref name="plane"/> that is drawn at a screen pixel;
    /// false when the plane is seen edge-on.
    /// </summary>
    public bool ScreenToPlane(Vector2 screenPixel, Transform plane, out Vector3 world)
    {
        world = default;
        var v = Viewport;
        if (v.Width <= 0 || v.Height <= 0) return false;
        var nx = (screenPixel.X - v.X) / v.Width * 2 - 1;
        var ny = (screenPixel.Y - v.Y) / v.Height * 2 - 1;
        // The plane's point (u, v) lands at clip u·U + v·V + O; solve for the one whose x/w and y/w are the pixel's.
        var toWorld = plane.LocalToWorldMatrix;
        var u = Vector4.Transform(new Vector4(toWorld.M11, toWorld.M12, toWorld.M13, 0), WorldToClip);
        var w = Vector4.Transform(new Vector4(toWorld.M21, toWorld.M22, toWorld.M23, 0), WorldToClip);
        var o = Vector4.Transform(new Vector4(toWorld.M41, toWorld.M42, toWorld.M43, 1), WorldToClip);
        float a = u.X - nx * u.W, b = w.X - nx * w.W, e = nx * o.W - o.X;
        float c = u.Y - ny * u.W, d = w.Y - ny * w.W, f = ny * o.W - o.Y;
        var det = a * d - b * c;
        if (!(MathF.Abs(det) > 1e-7f * (MathF.Abs(a * d) + MathF.Abs(b * c)))) return false;
        var pu = (e * d - b * f) / det;
        var pv = (a * f - e * c) / det;
        world = Vector3.Transform(new Vector3(pu, pv, 0), toWorld);
        return float.IsFinite(world.X + world.Y + world.Z);
    }

    /// <summary>The pixels covered by a world-space box at depth <paramref name="z"/>, rounded outwards and kept inside the viewport.</summary>
    public RectInt PixelBox(Rect box, float z)
    {
        var a = WorldToScreen(new Vector3(box.X, box.Y, z));
        var b = WorldToScreen(new Vector3(box.XMax, box.YMax, z));
        var c = WorldToScreen(new Vector3(box.X, box.YMax, z));
        var d = WorldToScreen(new Vector3(box.XMax, box.Y, z));
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        if (!float.IsFinite(minX + maxX + minY + maxY)) return default;
        var x0 = (int)MathF.Floor(minX + 0.001f);
        var y0 = (int)MathF.Floor(minY + 0.001f);
        var r = new RectInt(x0, y0, (int)MathF.Ceiling(maxX - 0.001f) - x0, (int)MathF.Ceiling(maxY - 0.001f) - y0);
        return RectInt.Intersect(r, RectInt.Round(Viewport));
    }
}
