using Engine;

namespace Quillbase;

/// <summary>
/// The entry component: once every component of the scene has woken, sizes the UI camera, registers the
/// managers of the "GameManager" object under their keys and starts the start-up chain.
/// </summary>
public sealed class Main : Behaviour
{
    /// <summary>Design height ÷ 2 on screens of 9:16 and wider.</summary>
    public const float UISize = 640f;

    protected override void Start()
    {
        var root = GameObject.Find(World, "GUIRoot");
        var camera = root?.Transform.Find("Canvas1/GuiCamera1")?.GameObject.GetComponent<Camera>();
        if (camera is null) return;
        camera.OrthographicSize = CameraSize(World.Input.ScreenWidth, World.Input.ScreenHeight);

        var facade = AppFacade.Instance;
        var host = facade.AppGameManager;
        foreach (var (key, type) in Managers) facade.AddManager(key, host?.GetComponent(type));
        facade.GetManager<GameManager>(ManagerName.Game)?.Init();
    }

    /// <summary>
    /// The UI camera's orthographic size for a screen in pixels: 640, or 360 × height ÷ width on screens
    /// narrower than 9:16, so that exactly 720 units of width stay visible.
    /// </summary>
    public static float CameraSize(int width, int height)
    {
        var aspect = (float)width / height;
        return aspect < 0.5625f ? 9f / width * height * UISize * 0.0625f : UISize;
    }

    /// <summary>The registry keys in registration order, with the manager class of each.</summary>
    public static readonly IReadOnlyList<(string Key, Type Type)> Managers =
    [
        (ManagerName.Update, typeof(UpdateManager)),
        (ManagerName.Pic, typeof(ImageManger)),
        (ManagerName.Panel, typeof(PanelManager)),
        (ManagerName.Timer, typeof(TimerManager)),
        (ManagerName.DB, typeof(DBManager)),
        (ManagerName.Network, typeof(NetworkManager)),
        (ManagerName.Map, typeof(MapManager)),
        (ManagerName.City, typeof(CityManager)),
        (ManagerName.Music, typeof(MusicManager)),
        (ManagerName.Lua, typeof(LuaManager)),
        (ManagerName.March, typeof(MarchManager)),
        (ManagerName.War, typeof(WarManager)),
        (ManagerName.Cache, typeof(CacheManager)),
        (ManagerName.Chat, typeof(ChatManager)),
        (ManagerName.SDK, typeof(SDKManager)),
        (ManagerName.Log, typeof(LogManager)),
        (ManagerName.Game, typeof(GameManager)),
    ];
}
