using System.Collections;
using System.Numerics;
using Engine;
using Quillbase;
using TestSupport;

namespace City.Tests;

/// <summary>
/// The city as the game runs it: the application's own GUI root (written by the built-in scene, with the city
/// canvas, its camera, scroll view and tap classifier), a test map under the scroll content, the managers the city
/// reaches on a "GameManager" object, a real store file holding the picture bundle "build" and the two board
/// templates, and a started Lua host whose script functions note every call in the global "events".
/// </summary>
public sealed class CityFixture : ScriptFixture
{
    public const string Scripts = """
        events = {}
        sizes = {}
        function rec(s) events[#events + 1] = s end
        local function join(...)
          local t = {}
          for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end
          return table.concat(t, ',')
        end
        local function noting(name) return function(...) rec(name .. '(' .. join(...) .. ')') end end
        audio = { playcitybackmusic = noting('music'), playcityscenesound = noting('scene'), playsound = noting('sound') }
        panel_selflag = { InitData = noting('selflag') }
        panel_cityeffect = { CloseRepairClick = noting('closerepair') }
        panel_gonggao = { InitData = noting('gonggao') }
        panel_bottom_group = { OnClickWildButtonCallBack = noting('wild') }
        panel_buildinfo = { Disable = noting('buildinfo.Disable') }
        panel_serverlist = { movemap = function(v) rec('movemap ' .. v.x .. ',' .. v.y) end }
        buildview = { ClickBuild = function(go) rec('ClickBuild ' .. go.Name) end }
        noviceguide = { ActGuide = noting('ActGuide') }
        ui_anima = { showcollectitemanima = function(go, p) rec('collect ' .. go.Name) end }
        build_click_effects = noting('effects')
        showbarrackinfo = noting('barrack')
        harvest_res = noting('harvest')
        click_build_ef = function(n, t) rec('repair ' .. n .. ' ' .. tostring(t > 0)) end
        click_build_box = noting('box')
        setBuildboard = noting('board')
        function getbuildSize(key, a, b)
          rec('size(' .. join(key, a, b) .. ')')
          local s = sizes[key]
          if s then return unpack(s) end
        end
        counts = { pause_check = 0, startguidebtnanima = 0 }
        noviceguide = {
          ActGuide = noting('ActGuide'), callluafun = noting('callluafun'), AutoSpicalBtncCallBack = noting('auto'),
          removeinputfiled = noting('removeinputfiled'), removeslider = noting('removeslider'), BreakGuide = noting('BreakGuide'),
          checkuibytime = noting('checkuibytime'), showfingerobj = noting('showfingerobj'), exitguide = noting('exitguide'),
          continueguide = noting('continueguide'), NextGameGuide = noting('NextGameGuide'),
          pause_check = function() counts.pause_check = counts.pause_check + 1 end,
        }
        panel_main = { startguidebtnanima = function() counts.startguidebtnanima = counts.startguidebtnanima + 1 end }
        city = LuaHelper.GetCityManager()
        """;

    private static readonly Lazy<string> SceneFolder = new(() =>
    {
        var dir = ProcessFolder.Create("city-scene");
        BuiltinScene.Write(dir);
        return dir;
    });

    public readonly GameObject Gui;
    public readonly GameManager Game;
    public readonly CityManager City;
    public readonly ScrollViewCityMap Scroll;
    public readonly FingerTouch Touch;
    public readonly RectTransform Content;

    static CityFixture()
    {
        ClientTypes.Register();
    }

    public CityFixture(Action<CityMap>? map = null, bool start = true) : base("city")
    {
        MathScr.InitAnimaHash();
        World.Services.Set(new BuiltinResources(SceneFolder.Value));
        World.Input.SetScreenSize(720, 1280);
        Frame();

        var resources = World.Services.Get<BuiltinResources>()!;
        Gui = resources.Load<Template>(BuiltinScene.SceneFolder + "/GUIRoot")!.Instantiate(World);
        Gui.Name = "GUIRoot";
        new GameObject(World, "EventSystem").AddComponent<EventSystem>();
        Content = (RectTransform)Gui.Transform.Find("Canvas/ScrollView/Viewport/Content")!;
        var built = new CityMap(World, Content);
        map?.Invoke(built);
        Scroll = Gui.Transform.Find("Canvas/ScrollView")!.GetComponent<ScrollViewCityMap>()!;
        Touch = Gui.Transform.Find("PopupsWindow")!.GetComponent<FingerTouch>()!;

        AddDb();
        Add<TimerManager>(ManagerName.Timer);
        AddLua();
        Add<ImageManger>(ManagerName.Pic);
        Add<PanelManager>(ManagerName.Panel);
        Add<MusicManager>(ManagerName.Music);
        Add<SDKManager>(ManagerName.SDK);
        Add<LogManager>(ManagerName.Log);
        Add<UpdateManager>(ManagerName.Update);
        City = Add<CityManager>(ManagerName.City);
        Game = Add<GameManager>(ManagerName.Game);
        if (start) Start();
    }

    /// <summary>Opens the store with the city's bundles and starts the Lua host with the noting scripts.</summary>
    public void Start()
    {
        StartHost(Scripts, ("build", PictureBundle()), ("buildboard_pic", Board("buildboard_pic")), ("buildboard_text", Board("buildboard_text")),
            ("person", Pictures("person", "ren1", "ren3", "ren5", "ren7")), ("flag", Pictures("flag", "1", "2", "3", "4", "99")));
    }

    /// <summary>The pictures of the building types the tests use, each a solid colour.</summary>
    public static readonly string[] PictureNames = ["build_10_1", "build_8_1_1", "build_7_1", "build_30_1", "build_5_1"];

    private static byte[] PictureBundle() => Pictures("build", PictureNames);

    private static byte[] Pictures(string bundle, params string[] names)
    {
        var w = new BundleWriter(bundle);
        foreach (var name in names)
        {
            var t = new Texture2D(4, 4);
            t.Fill(new Color32(200, 100, 50, 255));
            w.AddTexture(name + "_tex", t.EncodeToPng());
            w.AddSprite(name, name + "_tex", new Engine.Rect(0, 0, 4, 4));
        }
        return w.ToBytes();
    }

    private static byte[] Board(string name)
    {
        var scratch = new World(new ManualClock());
        var root = new GameObject(scratch, name, rect: true);
        return new BundleWriter(name).AddTemplate(name, TemplateWriter.Write(root, name)).ToBytes();
    }

    /// <summary>A building of the table, as the scripts' table arrives converted: text keys, numbers as doubles.</summary>
    public static Hashtable Building(int id, int pos, int type, int level, int status = 1, double cdtime = 0) => new()
    {
        ["id"] = (double)id, ["pos"] = (double)pos, ["build_type"] = (double)type, ["level"] = (double)level,
        ["build_status"] = (double)status, ["cdtime"] = cdtime, ["bonus"] = 0.0, ["chest"] = 0.0,
    };

    /// <summary>The building table keyed by id as a number.</summary>
    public static Hashtable Table(params Hashtable[] buildings)
    {
        var t = new Hashtable();
        foreach (var b in buildings) t[(double)b["id"]!] = b;
        return t;
    }

    /// <summary>Enters the city for the first time and runs until the cover has faded.</summary>
    public void EnterFirstTime()
    {
        City.SetMapData();
        Seconds(0.6f);
    }
}
