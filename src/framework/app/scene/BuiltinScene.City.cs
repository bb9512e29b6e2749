using System.Numerics;
using Engine;

namespace Quillbase;

public static partial class BuiltinScene
{
    /// <summary>The built-in template of the city map, made under the city's scroll content as "Map" when the resources have it.</summary>
    public const string CityMapTemplate = SceneFolder + "/CityMap";

    /// <summary>The city map's content: the slots and figures are placed in it, the scroll view moves and zooms it.</summary>
    public static readonly Vector2 CityContentSize = new(4096, 2048);

    /// <summary>
    /// The city canvas "Canvas", drawn by its own camera "GuiCamera"; shown while the city is the current view. The
    /// camera sits 500 units behind the canvas so that rays of 512 units reach the map's colliders. The scroll view
    /// "ScrollView" clips its "Viewport" and moves "Content", whose top-left corner is the map's origin; the tap
    /// classifier sits on "PopupsWindow".
    /// </summary>
    private static void CityPart(World world, GameObject guiRoot, Font font)
    {
        var city = Canvas(world, "Canvas", guiRoot, sortingOrder: 0, out var camera, cameraName: "GuiCamera", depth: 0, clear: CameraClearFlags.SolidColor);
        city.SetActive(false);
        camera.Transform.LocalPosition = new Vector3(0, 0, -500);
        camera.GameObject.Tag = "GuiCamera";

        var scroll = Stretch(world, "ScrollView", city);
        // A clear graphic catches the drags anywhere on the city.
        scroll.AddComponent<Image>().Color = Clear;
        var viewport = Stretch(world, "Viewport", scroll);
        viewport.AddComponent<RectMask>();
        var content = Rect(world, "Content", viewport, new Vector2(0.5f, 0.5f), new Vector2(-CityContentSize.X / 2, CityContentSize.Y / 2), CityContentSize);
        var rt = (RectTransform)content.Transform;
        rt.Pivot = new Vector2(0, 1);
        var view = scroll.AddComponent<ScrollViewCityMap>();
        view.Content = rt;
        view.Viewport = (RectTransform)viewport.Transform;

        // Over the city, under the camera: the skip button of the first-run prologue.
        var skip = Rect(world, "btn_skip", camera.GameObject, new Vector2(1f, 1f), new Vector2(-90, -60), new Vector2(140, 56));
        skip.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.25f, 0.8f);
        skip.AddComponent<Button>();
        Label(world, "Text", skip, font, "Skip", 26, TextAnchor.MiddleCenter);

        var touch = new GameObject(world, "PopupsWindow", parent: guiRoot.Transform) { Tag = "PopupsWindow" };
        touch.AddComponent<FingerTouch>();
    }

    /// <summary>Makes the built-in city map under the city's scroll content, named "Map"; nothing when the resources have none.</summary>
    private static void AddCityMap(World world, BuiltinResources resources, GameObject guiRoot)
    {
        var template = resources.Load<Template>(CityMapTemplate);
        var content = guiRoot.Transform.Find("Canvas/ScrollView/Viewport/Content");
        if (template is null || content is null) return;
        template.Instantiate(world, content).Name = "Map";
    }
}
