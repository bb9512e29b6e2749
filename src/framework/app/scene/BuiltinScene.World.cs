using System.Numerics;
using Engine;

namespace Quillbase;

public static partial class BuiltinScene
{
    /// <summary>The world map's content: 513 staggered columns of 128 units and 1025 rows of 32 units (65,664 × 32,832).</summary>
    public static readonly Vector2 WorldContentSize = new(65664, 32832);

    /// <summary>
    /// The world map's canvases: "Canvas2", the top canvas of world-map texts, and "Canvas3", the map drawn by the
    /// perspective camera "MapCamera" (60°, 900 units below the canvas centre and pitched up to 342.5°, 1057 units
    /// back, so that at zoom 1 about 720 units of the map show across). The scroll view "ScrollView" sits where the
    /// camera's centre ray meets the canvas; its "Viewport" catches drags with a clear graphic and does not clip (a
    /// clip in a perspective view would cut the map's far edge); its "Content" has its pivot at the top-left, the
    /// map plane's origin, where "Map" stands; "Map/BG" carries the background tile map, its lower-left corner at
    /// the content's bottom. Shown while the world map is the current view.
    /// </summary>
    private static void WorldPart(World world, GameObject guiRoot, Font font)
    {
        var top = Rect(world, "Canvas2", guiRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DesignScreen.Width, DesignScreen.Height));
        top.AddComponent<Canvas>().SortingOrder = 5;

        var map = Canvas(world, "Canvas3", guiRoot, sortingOrder: 1, out var camera, cameraName: "MapCamera", depth: 1, clear: CameraClearFlags.SolidColor, perspective: true);
        map.SetActive(false);
        camera.FieldOfView = 60;
        camera.Transform.LocalPosition = new Vector3(0, -900, -1057);
        camera.Transform.LocalEulerAngles = new Vector3(342.5f, 0, 0);
        camera.BackgroundColor = new Color(0.1f, 0.14f, 0.1f, 1);

        var scroll = Rect(world, "ScrollView", map, new Vector2(0.5f, 0.5f), new Vector2(0, -567), new Vector2(DesignScreen.Width, DesignScreen.Height));
        var viewport = Stretch(world, "Viewport", scroll);
        viewport.AddComponent<Image>().Color = Clear;
        var content = Rect(world, "Content", viewport, new Vector2(0.5f, 0.5f), new Vector2(-WorldContentSize.X / 2, WorldContentSize.Y / 2), WorldContentSize);
        var rt = (RectTransform)content.Transform;
        rt.Pivot = new Vector2(0, 1);
        var view = scroll.AddComponent<ScrollView4Map>();
        view.Content = rt;
        view.Viewport = (RectTransform)viewport.Transform;
        view.MovementType = MovementType.Unrestricted;
        view.ClipsView = false;
        view._minScale = 0.4f;

        var mapRoot = Rect(world, "Map", content, new Vector2(0, 1), Vector2.Zero, WorldContentSize);
        ((RectTransform)mapRoot.Transform).Pivot = new Vector2(0, 1);
        var bg = new GameObject(world, "BG", parent: mapRoot.Transform);
        bg.Transform.LocalPosition = new Vector3(0, -WorldContentSize.Y, 0);
        bg.AddComponent<MeshFilter>();
        bg.AddComponent<MeshRenderer>().Material = new Material { Name = "BG" };
        bg.AddComponent<TMXTiledMap>();
        var lines = Rect(world, "LineRoot", mapRoot, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        ((RectTransform)lines.Transform).Pivot = new Vector2(0, 1);
        var landText = Rect(world, "LandObjText", mapRoot, new Vector2(0, 1), Vector2.Zero, new Vector2(200, 40));
        Label(world, "Text", landText, font, "", 24, TextAnchor.MiddleCenter);
    }
}
