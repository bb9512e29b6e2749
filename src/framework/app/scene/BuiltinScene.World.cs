using System.Numerics;
using Engine;

namespace Quillbase;

public static partial class BuiltinScene
{
    /// <summary>
    /// The world map's canvases: "Canvas2", the top canvas of world-map texts, and "Canvas3", the map drawn by the
    /// perspective camera "MapCamera", shown while the world map is the current view.
    /// </summary>
    private static void WorldPart(World world, GameObject guiRoot, Font font)
    {
        var top = Rect(world, "Canvas2", guiRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DesignScreen.Width, DesignScreen.Height));
        top.AddComponent<Canvas>().SortingOrder = 5;

        var map = Canvas(world, "Canvas3", guiRoot, sortingOrder: 1, out _, cameraName: "MapCamera", depth: 1, clear: CameraClearFlags.SolidColor, perspective: true);
        map.SetActive(false);
        var content = Stretch(world, "Content", Stretch(world, "Viewport", Stretch(world, "ScrollView", map)));
        Stretch(world, "LineRoot", Stretch(world, "Map", content));
    }
}
