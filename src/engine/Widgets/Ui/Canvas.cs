using System.Numerics;

namespace Engine;

/// <summary>How a canvas is placed: over the screen, in front of a camera, or as an object of the world.</summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. Screen-space canvases are sized to the screen in design units (720 × 1280 fitted to
/// the window, as <see cref="DesignScreen"/> says). Canvases draw by sorting order, lowest first; within a
/// canvas, hierarchy order is draw order.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Draw order among canvases: higher is drawn later, on top, and hit first.</summary>
    [SerializeField] public int SortingOrder { get; set; }

    /// <summary>For a canvas nested in another: whether it sorts by its own order instead of its parent's.</summary>
    [SerializeField] public bool OverrideSorting { get; set; }

    /// <summary>The camera that draws a camera-space canvas; its depth orders it among the world's cameras.</summary>
    [SerializeField] public Camera? RenderCamera { get; set; }

    public RectTransform RectTransform => GameObject.Transform as RectTransform ?? GameObject.PromoteToRect();

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The canvas that decides this one's place in the draw order: itself unless nested without override.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    public int EffectiveSortingOrder => SortingCanvas.SortingOrder;

    /// <summary>The top-most canvas at or above this one: the one that maps the screen.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    protected override void OnEnable() => CanvasRegistry.Of(World).Add(this);
    protected override void OnDisable() => CanvasRegistry.Of(World).Remove(this);

    /// <summary>Sizes a root screen-space canvas to the screen in design units, centred on its pivot.</summary>
    public void FitToScreen(Vector2 screenPixels)
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas) return;
        var rt = RectTransform;
        var size = DesignScreen.CanvasSize(screenPixels);
        if (rt.SizeDelta != size || rt.AnchorMin != rt.AnchorMax) { rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f); rt.SizeDelta = size; }
    }

    /// <summary>
    /// How this canvas maps onto the screen, for a root canvas: through its render camera when that camera
    /// draws (a camera-space canvas, or the event camera of a world-space one), else flat over the screen.
    /// Drawing and pointer routing both use it.
    /// </summary>
    public CanvasView View(Vector2 screenPixels) =>
        RenderMode != RenderMode.ScreenSpaceOverlay && RenderCamera.IsAlive() && RenderCamera.IsActiveAndEnabled
            ? CanvasView.Through(RenderCamera)
            : CanvasView.Flat(RectTransform, screenPixels);

    /// <summary>The world point on this canvas's plane drawn at a screen pixel (origin bottom-left).</summary>
    public Vector3 ScreenToWorld(Vector2 screenPixel, Vector2 screenPixels)
    {
        var rt = RectTransform;
        if (View(screenPixels).ScreenToPlane(screenPixel, rt, out var world)) return world;
        // A camera that sees the canvas edge-on: fall back to the flat mapping.
        CanvasView.Flat(rt, screenPixels).ScreenToPlane(screenPixel, rt, out world);
        return world;
    }

    /// <summary>The screen pixel a world point is drawn at, inverse of <see cref="ScreenToWorld"/>.</summary>
    public Vector2 WorldToScreen(Vector3 world, Vector2 screenPixels) => View(screenPixels).WorldToScreen(world);
}

/// <summary>The 720 × 1280 portrait design screen fitted into a window: the whole design always shows.</summary>
public static class DesignScreen
{
    public const float Width = 720f;
    public const float Height = 1280f;

    /// <summary>Design units per screen pixel: the design height fills the screen, or the width on narrower screens.</summary>
    public static float UnitsPerPixel(Vector2 screenPixels)
    {
        if (screenPixels.X <= 0 || screenPixels.Y <= 0) return 1f;
        return screenPixels.X / screenPixels.Y < Width / Height ? Width / screenPixels.X : Height / screenPixels.Y;
    }

    /// <summary>The screen in design units: 720 × 1280 or larger along one axis.</summary>
    public static Vector2 CanvasSize(Vector2 screenPixels) => screenPixels * UnitsPerPixel(screenPixels);

    /// <summary>The orthographic size of the UI camera: 640, or 360 × height / width on screens narrower than 9:16.</summary>
    public static float OrthographicSize(Vector2 screenPixels) => CanvasSize(screenPixels).Y / 2;

    /// <summary>
    /// The anchored position of a scrolled map's content, of <paramref name="size"/> at <paramref name="zoom"/>, moved
    /// just far enough that the content's edges lie at or beyond the design screen's: x in
    /// [Width / 2 − size.X × zoom, −Width / 2], y in [Height / 2, size.Y × zoom − Height / 2].
    /// </summary>
    public static Vector2 KeepCovered(Vector2 anchored, Vector2 size, float zoom)
    {
        const float halfWidth = Width / 2, halfHeight = Height / 2;
        var p = anchored;
        if (p.X > -halfWidth) p.X = -halfWidth;
        else if (p.X < halfWidth - size.X * zoom) p.X = halfWidth - size.X * zoom;
        if (p.Y > size.Y * zoom - halfHeight) p.Y = size.Y * zoom - halfHeight;
        else if (p.Y < halfHeight) p.Y = halfHeight;
        return p;
    }
}
