using System.Numerics;
using Engine;

namespace Quillbase;

public static partial class BuiltinScene
{
    /// <summary>The world map's content: 513 staggered columns of 128 units and 1025 rows of 32 units (65,664 × 32,832).</summary>
    public static readonly Vector2 WorldContentSize = new(65664, 32832);

    /// <summary>The flip-book controllers of the city status effects, by effect, looked for in the built-in resources.</summary>
    public static readonly IReadOnlyList<(string Effect, string Controller)> StatusEffects =
        [("fire", "Effects/SafetyFire"), ("Smoke", "Effects/SafetySmoke"), ("CoverObj", "Effects/SafetyCover")];

    /// <summary>The dominion minimap's picture: one clear pixel per world tile on the diamond, painted by the map.</summary>
    public const string DominionTexture = "Scene/Dominion";

    /// <summary>The government and the wonder of the sample's world: (object name, tag, tile).</summary>
    public static readonly IReadOnlyList<(string Name, string Tag, int X, int Y)> WorldLandmarks =
        [("Government", "Government", 252, 252), ("Wonder_3_4", "Wonder", 260, 252)];

    /// <summary>
    /// The world map's canvases: "Canvas2", the top canvas of world-map texts, and "Canvas3", the map drawn by the
    /// perspective camera "MapCamera" (60°, 900 units below the canvas centre and pitched up to 342.5°, 1057 units
    /// back, so that at zoom 1 about 720 units of the map show across). The scroll view "ScrollView" sits where the
    /// camera's centre ray meets the canvas; its "Viewport" catches drags with a clear graphic and does not clip (a
    /// clip in a perspective view would cut the map's far edge); its "Content" has its pivot at the top-left, the
    /// map plane's origin, where "Map" (the ground's collider, tag and layer "Map") and "MiniMap" stand. Under "Map":
    /// "BG" with the background tile map, its lower-left corner at the content's bottom; "SceneObj" with the
    /// decoration template; "Build" with the tile marker, the building template "Build0" and the march
    /// template "March"; "LineRoot"; "MarchParent";
    /// "SafetyCover" with the status-effect templates; "board", the name boards' parent; "LandObjText"; a government
    /// and a wonder. The home arrow "Arow" and the return button "Return" are on the panel camera, under its panel
    /// roots. Shown while the world map is the current view.
    /// </summary>
    private static void WorldPart(World world, GameObject guiRoot, GameObject uiCamera, Font font)
    {
        var top = Rect(world, "Canvas2", guiRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DesignScreen.Width, DesignScreen.Height));
        top.AddComponent<Canvas>().SortingOrder = 5;

        var map = Canvas(world, "Canvas3", guiRoot, sortingOrder: 1, out var camera, cameraName: "MapCamera", depth: 1, clear: CameraClearFlags.SolidColor, perspective: true);
        map.SetActive(false);
        camera.FieldOfView = 60;
        camera.Transform.LocalPosition = new Vector3(0, -900, -1057);
        camera.Transform.LocalEulerAngles = new Vector3(342.5f, 0, 0);
        camera.BackgroundColor = new Color(0.1f, 0.14f, 0.1f, 1);
        Stretch(world, "DeActive", map).SetActive(false);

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

        var mapRoot = TopLeft(world, "Map", content, WorldContentSize);
        mapRoot.AddComponent<CanvasGroup>();
        mapRoot.Tag = "Map";
        mapRoot.Layer = LayerMask.NameToLayer("Map");
        // The ground: a thin box a little behind the plane, so that rays from the camera hit it anywhere on the map.
        var ground = mapRoot.AddComponent<BoxCollider>();
        ground.Size = new Vector3(WorldContentSize.X, WorldContentSize.Y, 1);
        ground.Center = new Vector3(WorldContentSize.X / 2, -WorldContentSize.Y / 2, 1);

        var bg = new GameObject(world, "BG", parent: mapRoot.Transform);
        bg.Transform.LocalPosition = new Vector3(0, -WorldContentSize.Y, 0);
        bg.AddComponent<MeshFilter>();
        bg.AddComponent<MeshRenderer>().Material = new Material { Name = "BG" };
        bg.AddComponent<TMXTiledMap>();

        var decorations = TopLeft(world, "SceneObj", mapRoot, Vector2.Zero);
        var decoration = Rect(world, "SceneObj", decorations, new Vector2(0, 1), Vector2.Zero, new Vector2(128, 128));
        decoration.AddComponent<Image>().RaycastTarget = false;
        decoration.SetActive(false);

        var builds = TopLeft(world, "Build", mapRoot, Vector2.Zero);
        var marker = Rect(world, "selpicobj", builds, new Vector2(0, 1), Vector2.Zero, new Vector2(256, 128));
        var markerImage = Stretch(world, "selpic", marker).AddComponent<Image>();
        markerImage.Color = new Color(1, 1, 0.6f, 0);
        markerImage.RaycastTarget = false;
        marker.SetActive(false);
        BuildTemplate(world, builds, font).SetActive(false);

        TopLeft(world, "LineRoot", mapRoot, Vector2.Zero);
        MarchPart(world, mapRoot, builds);
        var cover = TopLeft(world, "SafetyCover", mapRoot, Vector2.Zero);
        foreach (var (effect, _) in StatusEffects)
        {
            var e = Rect(world, effect, cover, new Vector2(0, 1), Vector2.Zero, effect == "CoverObj" ? new Vector2(300, 200) : new Vector2(120, 120));
            var image = e.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Color = effect switch { "fire" => new Color(1, 0.4f, 0.1f, 0.9f), "Smoke" => new Color(0.5f, 0.5f, 0.5f, 0.7f), _ => new Color(0.4f, 0.7f, 1, 0.35f) };
            e.AddComponent<Animator>();
            e.SetActive(false);
        }
        TopLeft(world, "board", mapRoot, Vector2.Zero);
        var landText = Rect(world, "LandObjText", mapRoot, new Vector2(0, 1), Vector2.Zero, new Vector2(200, 40));
        Label(world, "Text", landText, font, "", 24, TextAnchor.MiddleCenter);
        foreach (var (name, tag, x, y) in WorldLandmarks)
        {
            var p = MathScr.CacluateVectorByBuild(x, y);
            var mark = Rect(world, name, mapRoot, new Vector2(0, 1), new Vector2(p.X, p.Y), new Vector2(256, 128));
            mark.Tag = tag;
            mark.Layer = LayerMask.NameToLayer("Build");
            mark.Transform.LocalPosition = mark.Transform.LocalPosition with { Z = BuildData.Shown };
            var image = mark.AddComponent<Image>();
            image.Color = tag == "Government" ? new Color(0.85f, 0.75f, 0.3f, 1) : new Color(0.6f, 0.35f, 0.85f, 1);
            image.RaycastTarget = false;
            mark.AddComponent<BoxCollider>().Size = new Vector3(256, 128, 1);
            Label(world, "Text", mark, font, tag, 28, TextAnchor.MiddleCenter);
        }

        // The dominion minimap: the map's thumbnail, the 512 × 512 dominion picture and the home marker.
        var mini = TopLeft(world, "MiniMap", content, WorldContentSize);
        mini.AddComponent<CanvasGroup>().Alpha = 0;
        var thumb = Stretch(world, "BGThumb", mini).AddComponent<Image>();
        thumb.Color = new Color(0.2f, 0.32f, 0.18f, 1);
        thumb.RaycastTarget = false;
        var dominion = Stretch(world, "Dominion", mini);
        var picture = Stretch(world, "RawImage", dominion).AddComponent<RawImage>();
        picture.Texture = new Texture2D(512, 512, DominionTexture) { Filter = FilterMode.Point };
        picture.RaycastTarget = false;
        var objects = TopLeft(world, "Objects", mini, Vector2.Zero);
        var home = Rect(world, "Home", objects, new Vector2(0, 1), Vector2.Zero, new Vector2(160, 160));
        home.AddComponent<Image>().Color = new Color(1, 0.55f, 0.15f, 1);
        mini.SetActive(false);

        var arrow = Rect(world, "Arow", uiCamera, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        var arrowButton = Stretch(world, "Image", arrow);
        arrowButton.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 0.6f);
        arrowButton.AddComponent<Button>();
        var pointer = Rect(world, "Image", arrowButton, new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(40, 24));
        pointer.AddComponent<Image>().Color = new Color(1, 0.55f, 0.15f, 1);
        var holder = Rect(world, "obj", arrowButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 40));
        // The distance stands upside down in its holder: the arrow turns towards home and the holder turns by half a
        // turn more while the arrow points left, so the text reads upright either way.
        var distance = Stretch(world, "Text", holder);
        distance.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        Label(world, "Text", distance, font, "", 22, TextAnchor.MiddleCenter, own: true);
        arrow.SetActive(false);
        var back = Rect(world, "Return", uiCamera, new Vector2(1, 0), new Vector2(-80, 220), new Vector2(120, 64));
        back.AddComponent<Image>().Color = new Color(0.2f, 0.45f, 0.85f, 1);
        back.AddComponent<Button>();
        Label(world, "Text", back, font, "Home", 26, TextAnchor.MiddleCenter);
        back.SetActive(false);
        // Under the panels and the cover: a panel over the world hides the arrow and the button as it hides the map.
        back.Transform.SetAsFirstSibling();
        arrow.Transform.SetAsFirstSibling();

        guiRoot.AddComponent<WorldTouch>();
    }

    /// <summary>
    /// "Build0", the building template: its picture "Build", the name board "info/worldinfo" with the player's
    /// texts ("player/name", "player/union", "player/lv") and the resource texts ("res/name", "res/level"), the
    /// flag "flag/qi" on its pole "flag/qigan", the name backgrounds "text_bg/res_bg", "text_bg/npc_bg",
    /// "text_bg/player_bg", the HP bar "hp" with "hp/tiao", the status icon "status", the captive marker
    /// "captivestatus_bg" with its button "captivestatus_bg/captivestatus_icon", and a resource point's two
    /// gathering flags "collect_flag_own" and "collect_flag_other".
    /// </summary>
    private static GameObject BuildTemplate(World world, GameObject parent, Font font)
    {
        var b = Rect(world, "Build0", parent, new Vector2(0, 1), Vector2.Zero, new Vector2(256, 256));
        b.AddComponent<BuildData>();
        Part(world, b, "Build", new Vector2(0, 40), new Vector2(256, 256));
        var info = Rect(world, "info", b, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var board = Rect(world, "worldinfo", info, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        var player = Rect(world, "player", board, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(300, 40));
        Label(world, "name", Rect(world, "name", player, new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(200, 36)), font, "", 24, TextAnchor.MiddleCenter, own: true);
        Label(world, "union", Rect(world, "union", player, new Vector2(0.5f, 0.5f), new Vector2(-110, 0), new Vector2(80, 36)), font, "", 22, TextAnchor.MiddleRight, own: true);
        Label(world, "lv", Rect(world, "lv", player, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(140, 30)), font, "", 22, TextAnchor.MiddleCenter, own: true);
        var res = Rect(world, "res", board, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(300, 40));
        Label(world, "name", Rect(world, "name", res, new Vector2(0.5f, 0.5f), new Vector2(-20, 0), new Vector2(220, 36)), font, "", 22, TextAnchor.MiddleCenter, own: true);
        Label(world, "level", Rect(world, "level", res, new Vector2(0.5f, 0.5f), new Vector2(110, 0), new Vector2(50, 36)), font, "", 22, TextAnchor.MiddleCenter, own: true);
        var flag = Rect(world, "flag", b, new Vector2(0.5f, 0.5f), new Vector2(80, 110), new Vector2(60, 80));
        Part(world, flag, "qigan", new Vector2(-24, 0), new Vector2(6, 80));
        Part(world, flag, "qi", new Vector2(0, 20), new Vector2(48, 32));
        var backs = Rect(world, "text_bg", b, new Vector2(0.5f, 0.5f), new Vector2(0, -70), Vector2.Zero);
        Part(world, backs, "res_bg", Vector2.Zero, new Vector2(180, 40));
        Part(world, backs, "npc_bg", Vector2.Zero, new Vector2(240, 40));
        Part(world, backs, "player_bg", Vector2.Zero, new Vector2(300, 40));
        var hp = Part(world, b, "hp", new Vector2(0, -100), new Vector2(160, 14));
        var bar = Part(world, hp, "tiao", Vector2.Zero, new Vector2(160, 14)).GetComponent<Image>()!;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        Part(world, b, "status", new Vector2(-90, 80), new Vector2(48, 48));
        var captive = Part(world, b, "captivestatus_bg", new Vector2(90, 60), new Vector2(56, 56));
        var prisoners = Part(world, captive, "captivestatus_icon", Vector2.Zero, new Vector2(40, 40));
        prisoners.Tag = "BuildUI";
        prisoners.Layer = LayerMask.NameToLayer("Build");
        prisoners.AddComponent<BoxCollider>().Size = new Vector3(56, 56, 1);
        foreach (var (name, colour) in new[] { ("collect_flag_own", new Color(0.3f, 0.8f, 0.3f, 1)), ("collect_flag_other", new Color(0.85f, 0.3f, 0.3f, 1)) })
        {
            var gathering = Part(world, b, name, new Vector2(60, 60), new Vector2(24, 36));
            gathering.GetComponent<Image>()!.Color = colour;
            gathering.SetActive(false);
        }
        return b;
    }

    private static GameObject Part(World world, GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var go = Rect(world, name, parent, new Vector2(0.5f, 0.5f), at, size);
        go.AddComponent<Image>().RaycastTarget = false;
        return go;
    }

    /// <summary>A rect anchored at its parent's top-left corner with its pivot there: its origin is the parent's origin.</summary>
    private static GameObject TopLeft(World world, string name, GameObject parent, Vector2 size)
    {
        var go = Rect(world, name, parent, new Vector2(0, 1), Vector2.Zero, size);
        ((RectTransform)go.Transform).Pivot = new Vector2(0, 1);
        return go;
    }

    /// <summary>The textures the world's scene names, written beside it.</summary>
    private static void WriteWorldTextures(string resourcesFolder) =>
        File.WriteAllBytes(Path.Combine(resourcesFolder, DominionTexture + ".png"), new Texture2D(512, 512, DominionTexture).EncodeToPng());

    /// <summary>Gives the status effects their flip-books from the built-in resources, where the content has them.</summary>
    private static void AddWorldEffects(BuiltinResources resources, GameObject guiRoot)
    {
        foreach (var (effect, controller) in StatusEffects)
            if (guiRoot.Transform.Find("Canvas3/ScrollView/Viewport/Content/Map/SafetyCover/" + effect)?.GetComponent<Animator>() is { } animator
                && resources.Load<AnimatorController>(controller) is { } c)
                animator.Controller = c;
    }
}
