using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Quillbase.App;

/// <summary>
/// The application's own scene and built-in templates, written into the built-in resource folder: the scene
/// roots ("EventSystem", "GUIRoot" with its canvases, cameras, layers and loading cover, "GameManager" with the
/// 17 managers, "Main"), the native message box "loading_tips", the wait panel "WaitPanel", the server-selection
/// screen "ServerList" and the font "ComingSoon". The content builder calls <see cref="Write"/>; the executable calls <see cref="Load"/>.
/// </summary>
public static class BuiltinScene
{
    /// <summary>The folder below the built-in resources that holds one template per scene root.</summary>
    public const string SceneFolder = "Scene";

    public const string FontName = "ComingSoon";

    /// <summary>A free font of Debian's fonts-dejavu-core, installed as <see cref="FontName"/>.</summary>
    public const string DefaultFontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>The scene roots in load order: the UI root wakes before the managers that look into it.</summary>
    public static readonly IReadOnlyList<string> Roots = ["EventSystem", "GUIRoot", "GameManager", "Main"];

    private static readonly Color Black = new(0, 0, 0, 1);
    private static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Writes the scene, the templates and the font into <paramref name="resourcesFolder"/>.</summary>
    public static void Write(string resourcesFolder, string? fontFile = null)
    {
        ClientTypes.Register();
        var fontBytes = File.ReadAllBytes(fontFile ?? DefaultFontFile);
        var font = new Font(FontName, fontBytes);
        var world = new World(new ManualClock());
        Directory.CreateDirectory(Path.Combine(resourcesFolder, SceneFolder));
        File.WriteAllBytes(Path.Combine(resourcesFolder, FontName + ".ttf"), fontBytes);

        Save(resourcesFolder, SceneFolder + "/EventSystem", EventSystemRoot(world));
        Save(resourcesFolder, SceneFolder + "/GUIRoot", GuiRoot(world, font));
        WriteJson(resourcesFolder, SceneFolder + "/GameManager", ManagerRoot());
        Save(resourcesFolder, SceneFolder + "/Main", MainRoot(world));
        Save(resourcesFolder, "loading_tips", MessageBox(world, font), keepInactive: true);
        Save(resourcesFolder, "WaitPanel", WaitPanelRoot(world), keepInactive: true);
        File.WriteAllBytes(Path.Combine(resourcesFolder, ServerListTemplate.FileName), ServerListTemplate.Write());
    }

    /// <summary>
    /// Makes the scene from the built-in resources, root by root, and returns the "GameManager" object.
    /// Throws <see cref="InvalidDataException"/> when a root is missing or damaged.
    /// </summary>
    public static GameObject Load(World world, BuiltinResources resources)
    {
        ClientTypes.Register();
        GameObject? managers = null;
        foreach (var name in Roots)
        {
            var template = resources.Load<Template>(SceneFolder + "/" + name)
                ?? throw new InvalidDataException($"the built-in resource folder '{resources.Folder}' has no scene root '{SceneFolder}/{name}' (build the app folder with scripts/content)");
            var go = template.Instantiate(world);
            go.Name = name;
            if (name == "GameManager") managers = go;
        }
        return managers!;
    }

    private static void Save(string folder, string name, GameObject root, bool keepInactive = false)
    {
        // Roots are built asleep (inactive), so that nothing wakes in this scratch world.
        var node = TemplateWriter.ToNode(root, Path.GetFileName(name));
        if (!keepInactive) node["root"]!.AsObject().Remove("active");
        WriteJson(folder, name, node);
    }

    private static void WriteJson(string folder, string name, JsonObject node) =>
        File.WriteAllBytes(Path.Combine(folder, name + ".json"), JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { WriteIndented = true }));

    private static GameObject Asleep(World world, string name, bool rect = false)
    {
        var go = new GameObject(world, name, rect);
        go.SetActive(false);
        return go;
    }

    private static GameObject EventSystemRoot(World world)
    {
        var go = Asleep(world, "EventSystem");
        go.AddComponent<EventSystem>();
        return go;
    }

    private static GameObject MainRoot(World world)
    {
        var go = Asleep(world, "Main");
        go.Tag = "Main";
        go.AddComponent<Main>();
        return go;
    }

    /// <summary>
    /// "GameManager" with the managers in registration order. Written as a document of its own: the managers
    /// start from their defaults, and their run-time state is nothing a template could carry.
    /// </summary>
    private static JsonObject ManagerRoot()
    {
        var components = new JsonArray();
        foreach (var (_, type) in Main.Managers)
            components.Add(new JsonObject { ["type"] = ComponentRegistry.NameOf(type) ?? throw new InvalidOperationException($"{type.Name} is not registered") });
        return new JsonObject
        {
            ["format"] = Template.FormatVersion,
            ["name"] = "GameManager",
            ["root"] = new JsonObject { ["name"] = "GameManager", ["components"] = components },
        };
    }

    private static GameObject GuiRoot(World world, Font font)
    {
        var root = Asleep(world, "GUIRoot");
        root.Tag = "GUIRoot";

        // The city canvas, drawn by its own camera; shown while the city is the current view.
        var city = Canvas(world, "Canvas", root, sortingOrder: 0, out _, cameraName: "GuiCamera", depth: 0, clear: CameraClearFlags.SolidColor);
        city.SetActive(false);
        Stretch(world, "ScrollView", city);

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
        Stretch(world, "GuideRoot", cam);
        Stretch(world, "BeAtk", cam).SetActive(false);
        Stretch(world, "Trade", cam).SetActive(false);

        // The top canvas of world-map texts.
        var top = Rect(world, "Canvas2", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DesignScreen.Width, DesignScreen.Height));
        top.AddComponent<Canvas>().SortingOrder = 5;

        // The world-map canvas, shown while the world map is the current view.
        var map = Canvas(world, "Canvas3", root, sortingOrder: 1, out _, cameraName: "MapCamera", depth: 1, clear: CameraClearFlags.SolidColor, perspective: true);
        map.SetActive(false);
        var content = Stretch(world, "Content", Stretch(world, "Viewport", Stretch(world, "ScrollView", map)));
        Stretch(world, "LineRoot", Stretch(world, "Map", content));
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
        cover.AddComponent<BoxCollider>().Size = new Vector3(DesignScreen.Width, DesignScreen.Height, 1);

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

    /// <summary>"loading_tips": the native message box, hidden until opened.</summary>
    private static GameObject MessageBox(World world, Font font)
    {
        var root = Asleep(world, "loading_tips", rect: true);
        Fit(root, Vector2.Zero, new Vector2(DesignScreen.Width, DesignScreen.Height));
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        root.AddComponent<LocalMsgBox>();
        var panel = Rect(world, "bg", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 320));
        panel.AddComponent<Image>().Color = new Color(0.15f, 0.17f, 0.22f, 1);
        var text = Rect(world, "Text", root, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(500, 160));
        Label(world, "Text", text, font, "", 28, TextAnchor.MiddleCenter, own: true);
        var button = Rect(world, "blue_retry", root, new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(220, 70));
        button.AddComponent<Image>().Color = new Color(0.2f, 0.45f, 0.8f, 1);
        button.AddComponent<Button>();
        Label(world, "Text", Stretch(world, "Text", button), font, "Ok", 28, TextAnchor.MiddleCenter, own: true);
        return root;
    }

    /// <summary>"WaitPanel": the wait indicator ("Wait") and the reconnect spinner ("Reconnect/bg"), hidden until shown.</summary>
    private static GameObject WaitPanelRoot(World world)
    {
        var root = Asleep(world, "WaitPanel", rect: true);
        Fit(root, Vector2.Zero, new Vector2(DesignScreen.Width, DesignScreen.Height));
        root.AddComponent<WaitPanel>();
        var wait = Rect(world, "Wait", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        wait.AddComponent<Image>().Color = new Color(1, 1, 1, 0.8f);
        var reconnect = Stretch(world, "Reconnect", root);
        reconnect.SetActive(false);
        reconnect.AddComponent<Image>().Color = new Color(0, 0, 0, 0.4f);
        var spinner = Rect(world, "bg", reconnect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        spinner.AddComponent<Image>().Color = new Color(0.95f, 0.75f, 0.2f, 1);
        return root;
    }

    private static GameObject Canvas(World world, string name, GameObject parent, int sortingOrder, out Camera camera,
        string cameraName, float depth, CameraClearFlags clear, bool perspective = false)
    {
        var go = Rect(world, name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DesignScreen.Width, DesignScreen.Height));
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.SortingOrder = sortingOrder;
        var camObj = Stretch(world, cameraName, go);
        camObj.Transform.LocalPosition = new Vector3(0, 0, -1000);
        camera = camObj.AddComponent<Camera>();
        camera.Orthographic = !perspective;
        camera.OrthographicSize = Main.UISize;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 3000f;
        camera.Depth = depth;
        camera.ClearFlags = clear;
        camera.BackgroundColor = Black;
        canvas.RenderCamera = camera;
        return go;
    }

    private static GameObject Rect(World world, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(world, name, rect: true, parent: parent.Transform);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        Fit(go, position, size);
        return go;
    }

    private static void Fit(GameObject go, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    /// <summary>A child filling its parent's rect.</summary>
    private static GameObject Stretch(World world, string name, GameObject parent)
    {
        var go = new GameObject(world, name, rect: true, parent: parent.Transform);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return go;
    }

    /// <summary>A text widget: on <paramref name="target"/> itself when <paramref name="own"/>, else on a stretched child.</summary>
    private static void Label(World world, string name, GameObject target, Font font, string value, int size, TextAnchor alignment, bool own = false)
    {
        var go = own ? target : Stretch(world, name, target);
        var text = go.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = new Color(1, 1, 1, 1);
        text.Value = value;
    }
}
