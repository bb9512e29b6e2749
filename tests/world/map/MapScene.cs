using System.Numerics;
using Engine;

namespace WorldMap.Tests;

/// <summary>
/// The world map's part of the scene, as the sample lays it out: "GUIRoot/Canvas3" with the perspective camera
/// "MapCamera" (60°, y −900, pitched to 342.5°, 1057 units back, so that zoom 1 shows about 720 units across) and
/// the scroll view where the camera's centre ray meets the canvas; its content (pivot top-left, 65,664 × 32,832)
/// holds "Map" and "Map/BG" at (0, −32,832).
/// </summary>
public sealed class MapScene
{
    public const float ContentWidth = 65664, ContentHeight = 32832;

    public readonly GameObject GuiRoot, Canvas3;
    public readonly Camera Camera;
    public readonly ScrollView4Map View;
    public readonly RectTransform Content;
    public readonly Transform Map, Bg;

    public MapScene(World world, bool withCamera = true)
    {
        world.Input.SetScreenSize(720, 1280);
        GuiRoot = new GameObject(world, "GUIRoot") { Tag = "GUIRoot" };
        Canvas3 = Rect(world, "Canvas3", GuiRoot.Transform, new Vector2(720, 1280));
        var cam = new GameObject(world, "MapCamera", parent: Canvas3.Transform);
        Camera = cam.AddComponent<Camera>();
        Camera.Orthographic = false;
        Camera.FieldOfView = 60;
        Camera.FarClipPlane = 5000;
        cam.Transform.LocalPosition = new Vector3(0, -900, -1057);
        cam.Transform.LocalEulerAngles = new Vector3(342.5f, 0, 0);

        var scroll = Rect(world, "ScrollView", Canvas3.Transform, new Vector2(720, 1280));
        ((RectTransform)scroll.Transform).AnchoredPosition = new Vector2(0, -567);
        var viewport = Rect(world, "Viewport", scroll.Transform, new Vector2(720, 1280));
        var content = Rect(world, "Content", viewport.Transform, new Vector2(ContentWidth, ContentHeight));
        Content = (RectTransform)content.Transform;
        Content.Pivot = new Vector2(0, 1);
        Map = new GameObject(world, "Map", parent: Content).Transform;
        Bg = new GameObject(world, "BG", parent: Map).Transform;
        Bg.LocalPosition = new Vector3(0, -ContentHeight, 0);
        View = scroll.AddComponent<ScrollView4Map>();
        View.Content = Content;
        View.Viewport = (RectTransform)viewport.Transform;
        View.MovementType = MovementType.Unrestricted;
        View.ClipsView = false;
        View._minScale = 0.4f;
        if (!withCamera) world.DestroyImmediate(cam);
    }

    private static GameObject Rect(World world, string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(world, name, rect: true, parent: parent);
        ((RectTransform)go.Transform).SizeDelta = size;
        return go;
    }

    /// <summary>The screen point (pixels) where a map-plane point shows, straight from the camera.</summary>
    public Vector2 ScreenOf(Vector2 mapPoint)
    {
        var s = Camera.WorldToScreenPoint(Content.TransformPoint(new Vector3(mapPoint, 0)));
        return new Vector2(s.X, s.Y);
    }
}
