using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The world map: a staggered grid of 512 × 512 tiles drawn from the tile map of the bundle "config", with the
/// map's decorations and the world objects the server reports around the view. It builds the map once, enters
/// and leaves the world view, asks the scripts every 0.33 s for the area under the view, and plays the world's
/// music and ambient sounds. The scripts drive it: they switch views through the game manager, hand the world
/// objects and flags down as tables and call the members its wrapper exposes.
/// </summary>
public sealed partial class MapManager : Base
{
    private const string TileMapName = "BGXML";

    private Camera? _camera;

    /// <summary>Points of the map plane under the view's corners: top-left, top-right, bottom-right, bottom-left.</summary>
    public readonly Vector2[] vCameraRect = new Vector2[4];

    /// <summary>Cache of <see cref="GuideScr"/>.</summary>
    private NoviceGuideCtr? GuideCtrScr;

    /// <summary>The map's scroll view "Canvas3/ScrollView"; <see cref="Init"/> does nothing once it is set.</summary>
    public ScrollView4Map? MoveScr;

    private MeshRenderer? maprender;
    public Transform? ViewPortContent;
    public Transform? MapRoot;
    public float ContentScale;
    public GameObject? WorldObj;
    public Transform? mapBG;

    public ushort nMaxArrayX = 512;
    public ushort nMaxArrayY = 512;
    public int nMaxMapX;
    public int nMaxMapY;

    /// <summary>The home tile; −1 until set.</summary>
    public int nMePosX = -1, nMePosY = -1;

    public Vector3 vMeWorldPos;

    /// <summary>The tile of the last area request.</summary>
    public int nMoveX, nMoveY;

    /// <summary>The view-centre tile at the last view check.</summary>
    public int nLastFrameX, nLastFrameY;

    public Vector2 vCenterScreen;

    /// <summary>The map has been built; never cleared.</summary>
    public bool bCreateMap;

    /// <summary>The map point under the screen centre.</summary>
    public Vector3 vCenterPos;

    /// <summary>World objects of the requested area ("_GameData.grid_info").</summary>
    public Hashtable? WorldHash;

    /// <summary>The flag table ("flag_data").</summary>
    public Hashtable? FlagHash;

    /// <summary>Map-data assets by name, kept for the run.</summary>
    public readonly Dictionary<string, byte[]> localmapdata = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Decorations on show, by tile key.</summary>
    public readonly Dictionary<int, SceneObjData> SceneObjList = new();

    /// <summary>Every decoration of the map by area key: one table for the class, filled once.</summary>
    public static readonly Dictionary<int, List<SceneObjData>> SceneDataList = new();

    /// <summary>Blocked tile keys ("BuildObstacle"), in file order.</summary>
    public readonly List<int> ObstacleList = new();

    /// <summary>A building tile → (x, y, key of a decoration it covers) ("BuildSize").</summary>
    public readonly Dictionary<int, List<Vector3>> BuildSizeList = new();

    /// <summary>A decoration's tile → the building tiles that cover it.</summary>
    public readonly Dictionary<int, List<int>> SceneObjSizeList = new();

    /// <summary>Tile keys of the buildings presented in the current refresh.</summary>
    public readonly List<int> BuildList = new();

    public GameObject? LandTextObj;

    /// <summary>The map root is active; the view check pauses while it is not.</summary>
    public bool isBGActived = true;

    /// <summary>Building-step state: records still to present, or −1, −2 for the steps after them, 0 idle.</summary>
    public int m_curFrameBuildCount;

    /// <summary>The content's world position when the last area request was sent.</summary>
    public Vector3 vLastFramePos;

    /// <summary>Distance (times the content's x scale) from that position within which an answer is still presented.</summary>
    public float fMinDisForSend = 720;

    public bool bFingerUp;

    /// <summary>The world view is not on show; the map's per-frame work stops while set.</summary>
    public bool bExitMap = true;

    /// <summary>Forces an area request at the next view check.</summary>
    public bool bRefreshMap;

    /// <summary>Jump pending for the next entry: 0 none, 1 link, 2 transfer.</summary>
    public byte nPosType;

    public int nLinkPosX = -1, nLinkPosY = -1;

    /// <summary>Number of world music tracks; stays 1.</summary>
    public int nBackMusic = 1;

    public float fSoundStart, fTimeDelay;
    public int nSoundTime = 5;
    public int nSoundCount = 9;

    /// <summary>Zoom at which the minimap starts to show, and at which it is fully shown.</summary>
    public float m_MiniMapStartShowScale = 0.6f, m_MiniMapFullShowScale = 0.4f;

    /// <summary>The world camera's field of view, local y and x rotation at full map zoom; <see cref="Init"/> reads the camera's own.</summary>
    public float WorldCameraFov = 60, WorldCameraPositionY = -900, WorldCameraRotationX = 342.5f;

    /// <summary>The same when the minimap is fully shown.</summary>
    public float WorldCameraFovScaleEnd = 69.5f, WorldCameraPositionYScaleEnd = -568, WorldCameraRotationXScaleEnd = 360;


    // ---- looked up on first use and kept ----

    /// <summary>The novice-tutorial controller on the game manager's guide root, found on first use and kept.</summary>
    public NoviceGuideCtr? GuideScr
    {
        get
        {
            if (!GuideCtrScr.IsAlive()) GuideCtrScr = gamemager?.GuideRoot?.GetComponent<NoviceGuideCtr>();
            return GuideCtrScr.IsAlive() ? GuideCtrScr : null;
        }
    }

    /// <summary>The world camera "Canvas3/MapCamera".</summary>
    internal Camera? WorldCamera
    {
        get
        {
            if (!_camera.IsAlive()) _camera = Util.Get<Camera>(gamemager?.GUIRoot, "Canvas3/MapCamera");
            return _camera.IsAlive() ? _camera : null;
        }
    }

    /// <summary>The background's mesh renderer "Canvas3/ScrollView/Viewport/Content/Map/BG".</summary>
    internal MeshRenderer? BGRender
    {
        get
        {
            if (!maprender.IsAlive()) maprender = Util.Get<MeshRenderer>(gamemager?.GUIRoot, "Canvas3/ScrollView/Viewport/Content/Map/BG");
            return maprender.IsAlive() ? maprender : null;
        }
    }

    /// <summary>Wires the manager to the scene; nothing once the scroll view is found.</summary>
    internal void Init()
    {
        if (MoveScr.IsAlive()) return;
        var gui = gamemager?.GUIRoot;
        MoveScr = Util.Get<ScrollView4Map>(gui, "Canvas3/ScrollView");
        ViewPortContent = Util.Child(gui, "Canvas3/ScrollView/Viewport/Content")?.Transform;
        ContentScale = ViewPortContent?.LocalScale.X ?? 0;
        MapRoot = Util.Child(ViewPortContent, "Map")?.Transform;
        mapBG = Util.Child(MapRoot, "BG")?.Transform;
        mapBG?.GetComponent<TMXTiledMap>()?.Init();
        WorldObj = Util.Child(gui, "Canvas3");
        LandTextObj = Util.Child(MapRoot, "LandObjText");
        Util.SetActive(LandTextObj, false);

        var arrow = Util.Child(gui, "Canvas1/GuiCamera1/Arow")?.Transform;
        if (arrow is not null)
        {
            ArowObj = new ArowData
            {
                ArowTrans = arrow,
                DistText = Util.Get<Text>(arrow, "Image/obj/Text"),
                Objtrans = Util.Child(arrow, "Image/obj")?.Transform,
                PicTrans = Util.Child(arrow, "Image/Image")?.Transform,
            };
            Util.Get<Button>(arrow, "Image")?.OnClick.AddListener(GoHome);
        }
        var back = Util.Get<Button>(gui, "Canvas1/GuiCamera1/Return");
        back?.OnClick.AddListener(GoHomeByMiniMap);
        ReturnBtn = back?.GameObject;

        BuildPre = Util.Child(gui, "Canvas3/ScrollView/Viewport/Content/Map/Build/Build0");
        CityStatusPre[0] = Util.Child(MapRoot, "SafetyCover/fire");
        CityStatusPre[1] = Util.Child(MapRoot, "SafetyCover/Smoke");
        CityStatusPre[2] = Util.Child(MapRoot, "SafetyCover/CoverObj");
        CityStatusParent = Util.Child(MapRoot, "SafetyCover")?.Transform;
        selobj = Util.Get<Image>(MapRoot, "Build/selpicobj/selpic");
        SceneObjPre = Util.Child(MapRoot, "SceneObj/SceneObj");
        NameTextParent = Util.Child(MapRoot, "board")?.Transform;
        DeActiveParent = Util.Child(WorldObj, "DeActive")?.Transform;
        nMaxArrayX = nMaxArrayY = 512;
        nMaxMapX = nMaxMapY = 100;

        MiniMapRoot = Util.Child(ViewPortContent, "MiniMap")?.Transform;
        MiniMapObjects = Util.Child(MiniMapRoot, "Objects")?.Transform;
        BGThumb = Util.Child(MiniMapRoot, "BGThumb")?.Transform;
        Dominion = Util.Child(MiniMapRoot, "Dominion")?.Transform;
        DominionRawImage = Util.Get<RawImage>(Dominion, "RawImage");
        miniMapHome = Util.Child(MiniMapObjects, "Home")?.Transform;
        if (DominionRawImage?.Texture is { } shown)
        {
            DominionRT = new Texture2D(shown.Width, shown.Height, shown.Name) { Filter = shown.Filter, Wrap = shown.Wrap };
            DominionRT.SetPixels32(shown.GetPixels32());
            DominionRT.Apply();
            DominionRawImage.Texture = DominionRT;
        }
        cgMinimap = MiniMapRoot?.GetComponent<CanvasGroup>();
        cgMap = MapRoot?.GetComponent<CanvasGroup>();
        isBGActived = MapRoot?.GameObject.ActiveSelf ?? isBGActived;

        vCenterScreen = new Vector2(World.Input.ScreenWidth * 0.5f, World.Input.ScreenHeight * 0.5f);
        vCenterPos = Vector3.Zero;
        CreateBuildCacheByMapCreate();
        Util.CallGlobalMethod("Aliance_color2CSharp");
        if (WorldCamera is { } cam)
        {
            WorldCameraFov = cam.FieldOfView;
            WorldCameraPositionY = cam.Transform.LocalPosition.Y;
            WorldCameraRotationX = cam.Transform.LocalEulerAngles.X;
        }
    }

    // ---- tables from the scripts ----

    public Hashtable? GetWorldHash() => WorldHash;
    public void SetHash(Hashtable? table) => WorldHash = table;
    public Hashtable? GetFlagHash() => FlagHash;
    public void SetFlagHash(Hashtable? table) => FlagHash = table;
}
