using System.Collections;
using System.Numerics;
using Engine;
using Quillbase;
using TestSupport;

namespace WorldMap.Tests;

/// <summary>
/// The world map on the application's own scene (the built-in "GUIRoot" and "EventSystem"), with the store holding a
/// small "config", the picture bundles "worldbuild" and "scene", the picture manager, and a Lua host whose scripts
/// note every call the map makes into them in the global "events" and answer the name globals.
/// </summary>
public sealed class ViewFixture : ScriptFixture
{
    public const string Scripts = """
        events = {}
        function rec(s) events[#events + 1] = s end
        resource_name = "Farm"
        function getMapBuildName(kind, level) rec('getMapBuildName ' .. kind .. ' ' .. level) return resource_name end
        function getRebelName(cfg) return 'Rebel ' .. cfg end
        function getRebellv(cfg) if cfg == '9' then return nil end return '1' end
        function openWildOpPanel(x, y) rec('openWildOpPanel ' .. x .. ',' .. y) end
        panel_wildbuildInfo = { Disable = function() rec('panel_wildbuildInfo.Disable') end }
        panel_wild_prison_list = { InitData = function(x, y) rec('prisoners ' .. x .. ',' .. y) end }
        function click_goverment() rec('click_goverment') end
        function click_wonder(a, b) rec('click_wonder ' .. a .. ',' .. b) end
        minimap_mgr = {
          SwitchDominionMap = function() rec('SwitchDominionMap') end,
          SwitchToMiniMapUI = function() rec('SwitchToMiniMapUI') end,
          SwitchToWorldUI = function() rec('SwitchToWorldUI') end,
        }
        panel_serverlist = { movemap = function(v) rec('movemap ' .. v.x .. ',' .. v.y) end }
        land_maps = {}
        panel_landmap = {
          SetMapPosByFinger = function(v) rec('SetMapPosByFinger ' .. v.x .. ',' .. v.y) end,
          getmapbyname = function(name) return land_maps[name] end,
          clicklandmapcallback = function(c, p) rec('land cell ' .. c .. ' ' .. p.x .. ',' .. p.y .. ',' .. p.z) end,
        }
        function Aliance_color2CSharp() end
        """;

    /// <summary>Every picture the buildings ask for, in the bundle "worldbuild".</summary>
    public static readonly string[] WorldBuildPictures =
    [
        "w4", "w7", "w99", "w1", "bg_flagpole", "mapbg_namebar", "mapbg_name2", "mapHP_Back", "mapHP_Tiao",
        "icon_function_map_enemy1", "icon_function_map_self1", "icon_function_map_ally1",
        "world_jindutiao_button_white1", "icon_function_map_prisoner1", "other_camp",
        "zhaying_self", "zhaying_ally", "zhaying_enemy", "zhanling_self", "zhanling_ally",
        "rss_rise_1", "rss_wood_1", "rss_stone_1", "rss_ore_1", "rss_gold_1", "npc_1",
        .. Enumerable.Range(1, 10).Select(s => "t1_lv" + s), "t1_lv9R", "t1_lv10R",
        .. Enumerable.Range(1, 10).SelectMany(s => new[] { "f1_lv" + s, "f1_lv" + s + "R" }),
    ];

    public readonly ImageManger Images;
    public readonly MapManager Map;
    public readonly CacheManager Cache;
    public readonly GameManager Game;
    public readonly GameObject Gui;

    public ViewFixture() : base("worldview", frameLimit: 600)
    {
        ClientTypes.Register();
        MapManager.SceneDataList.Clear();
        World.Console.EchoToStandardError = false;
        World.Input.SetScreenSize(720, 1280);
        var scratch = new World(new ManualClock());
        Gui = BuiltinGui(folder => File.WriteAllBytes(Path.Combine(folder, "Move_City.json"), TemplateWriter.Write(new GameObject(scratch, "Move_City", rect: true))));

        AddDb();
        AddLua();
        Images = Add<ImageManger>(ManagerName.Pic);
        Map = Add<MapManager>(ManagerName.Map);
        Cache = Add<CacheManager>(ManagerName.Cache);
        Game = Add<GameManager>(ManagerName.Game);
        Game.UserHash = new Hashtable
        {
            ["x"] = 256.0, ["y"] = 256.0, ["id"] = 1.0, ["national_flag"] = 7.0,
            ["alliance"] = new Hashtable { ["id"] = 5.0 }, ["home_server_id"] = 1.0, ["location_server_id"] = 1.0,
        };
        Game.nState = 1;
    }

    public static byte[] PictureBundle(string name, IEnumerable<string> pictures)
    {
        var w = new BundleWriter(name);
        foreach (var p in pictures)
        {
            w.AddTexture(p, new Texture2D(2, 2, p).EncodeToPng());
            w.AddSprite(p, p, new Rect(0, 0, 2, 2));
        }
        return w.ToBytes();
    }

    /// <summary>Opens the store with "config", "worldbuild" and "scene", starts Lua and builds the map.</summary>
    public void Start()
    {
        StartHost(Scripts,
            ("config", MapFixture.Config(MapFixture.TileMap(), Convert.ToBase64String(MapFixture.Records(10, MapFixture.Decorations)), "",
                Convert.ToBase64String(MapFixture.Records(8, MapFixture.Footprints)))),
            ("worldbuild", PictureBundle("worldbuild", WorldBuildPictures)),
            ("scene", PictureBundle("scene", ["7", "12", "relic_3"])));
        Map.preLoadLocalMap();
        Until(() => Map.bCreateMap);
        // The small background stands for the world's: taps read the world's size from it.
        Map.mapBG!.GetComponent<TMXTiledMap>()!.setMapSize(new Size(513, 1025));
    }

    /// <summary>Enters the world view and waits until the cover's fade is over.</summary>
    public void Enter()
    {
        Map.LoadLocalMap();
        Seconds(1.2f);
    }

    public static Hashtable Object(int kind, int x, int y, params (string Key, object Value)[] fields)
    {
        var t = new Hashtable { ["listtype"] = (double)kind, ["x"] = (double)x, ["y"] = (double)y };
        foreach (var (k, v) in fields) t[k] = v is int i ? (double)i : v is long l ? (double)l : v;
        return t;
    }

    /// <summary>Hands an area answer to the map as the scripts do and runs frames until every building is shown.</summary>
    public void Refresh(params Hashtable[] objects)
    {
        var world = new Hashtable();
        for (var i = 0; i < objects.Length; i++) world[(double)(i + 1)] = objects[i];
        Map.WorldHash = world;
        Map.vLastFramePos = Map.ViewPortContent!.Position;
        Map.RefreshBuildData();
        Until(() => Map.m_curFrameBuildCount == 0 && Map.m_curSceneObjCount == 0);
        Frames(2);
    }

    public BuildData Shown(int x, int y) => Map.ActivedBuilds[x + 512 * y];

    public static string? Picture(Image? image) => image is { Enabled: true } ? image.Sprite?.Name : null;

    protected override void TearDown()
    {
        MapManager.SceneDataList.Clear();
        base.TearDown();
    }
}
