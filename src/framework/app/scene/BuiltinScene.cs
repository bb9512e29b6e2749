using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Quillbase;

/// <summary>
/// The application's own scene and built-in templates, written into the built-in resource folder: the scene
/// roots ("EventSystem", "GUIRoot" with its canvases, cameras, layers and loading cover, "GameManager" with the
/// 17 managers, "Main"), the native message box "loading_tips", the wait panel "WaitPanel", the server-selection
/// screen "ServerList" and the font "ComingSoon". The content builder calls <see cref="Write"/>; the executable calls <see cref="Load"/>.
/// Each area of the scene is built in a part file of its own (BuiltinScene.City.cs, BuiltinScene.World.cs, …).
/// </summary>
public static partial class BuiltinScene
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
        WriteWorldTextures(resourcesFolder);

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
            if (name == "GUIRoot")
            {
                AddCityMap(world, resources, go);
                AddDebugTools(world, resources, go);
                AddWorldEffects(resources, go);
            }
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
