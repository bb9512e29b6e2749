using System.Numerics;
using Engine;

namespace Quillbase;

public static partial class BuiltinScene
{
    /// <summary>
    /// "GUIRoot": the city canvas, the canvas of panels and of the loading cover, and the world-map canvases. Each
    /// area's part of it is built in a file of its own (<see cref="CityPart"/>, <see cref="WorldPart"/>,
    /// <see cref="TutorialPart"/>); this file keeps their order, which is the draw order.
    /// </summary>
    private static GameObject GuiRoot(World world, Font font)
    {
        var root = Asleep(world, "GUIRoot");
        root.Tag = "GUIRoot";

        CityPart(world, root, font);

        // The canvas of panels and of the loading cover.
        var ui = Canvas(world, "Canvas1", root, sortingOrder: 10, out var uiCamera, cameraName: "GuiCamera1", depth: 10, clear: CameraClearFlags.Depth);
        var ip = Rect(world, "ip", ui, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(600, 40));
        ip.SetActive(false);
        Label(world, "Text", ip, font, "", 24, TextAnchor.MiddleCenter);

        var cam = uiCamera.GameObject;
        Stretch(world, "MainRoot", cam);
        Stretch(world, "OtherRoot", cam);
        Stretch(world, "BottomRoot", cam);
        Cover(world, cam, font);
        Stretch(world, "LoginRoot", cam);
        TutorialPart(world, cam, font);
        Stretch(world, "BeAtk", cam).SetActive(false);
        Stretch(world, "Trade", cam).SetActive(false);

        WorldPart(world, root, cam, font);
        return root;
    }

    /// <summary>The loading cover: a transparent touch-blocking layer with the fading parts and the loading bar.</summary>
    private static void Cover(World world, GameObject parent, Font font)
    {
        var cover = Stretch(world, "Cover", parent);
        var coverImage = cover.AddComponent<Image>();
        coverImage.Color = Clear;
        coverImage.RaycastTarget = false;
        cover.Layer = LayerMask.UI;
        // In front of the panel camera's near plane: a ray that starts inside a box does not hit it.
        var block = cover.AddComponent<BoxCollider>();
        block.Size = new Vector3(DesignScreen.Width, DesignScreen.Height, 1);
        block.Center = new Vector3(0, 0, 1);

        Stretch(world, "Down", cover).AddComponent<Image>().Color = Black;
        var up = Rect(world, "Up", cover, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(DesignScreen.Width, 180));
        up.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.16f, 1);

        // The hidden tap target of test builds: an invisible corner of the upper cover, so it can only be
        // reached on the loading screen and never takes taps meant for the game.
        var selServer = Rect(world, "SelServer", up, new Vector2(0f, 1f), new Vector2(60, -60), new Vector2(120, 120));
        selServer.AddComponent<Image>().Color = Clear;
        selServer.AddComponent<Button>();
        selServer.AddComponent<SelServer>();

        var loading = Rect(world, "loading", cover, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(640, 240));
        Label(world, "Text", Rect(world, "Text", loading, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(600, 40)), font, "", 24, TextAnchor.MiddleCenter, own: true);
        var track = Rect(world, "Image", loading, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 36));
        track.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.25f, 1);
        var frame = Stretch(world, "Image", track);
        frame.AddComponent<Image>().Color = new Color(0.12f, 0.12f, 0.15f, 1);
        var fill = Stretch(world, "Image", frame).AddComponent<Image>();
        fill.Color = new Color(0.95f, 0.75f, 0.2f, 1);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        Label(world, "Text", Stretch(world, "Text", track), font, "0 / 100", 22, TextAnchor.MiddleCenter, own: true);

        var login = Rect(world, "loginbtn", loading, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(240, 64));
        login.SetActive(false);
        login.AddComponent<Image>().Color = new Color(0.2f, 0.45f, 0.8f, 1);
        login.AddComponent<Button>();
        Label(world, "Text", Stretch(world, "Text", login), font, "Login", 28, TextAnchor.MiddleCenter, own: true);
    }
}
