using System.Collections;
using System.Numerics;
using Engine;
using Quillbase;
using TestSupport;

namespace WorldMap.Tests.March;

/// <summary>
/// The march layer on the world map's scene layout: "GUIRoot/Canvas3/ScrollView/Viewport/Content/Map" with the
/// march parent, the template march object "Build/March" (its figure template "March" with the ten effect anchors)
/// and the line root; the march, battle, map, game and timer managers; built-in resources written into the
/// fixture's folder (line, effects, arrows, stones, fire and the figure controllers); and a started Lua host whose
/// audio and tutorial hooks note their calls in "events". The player is id 1 of alliance 7, home tile (256, 256).
/// </summary>
public sealed class MarchFixture : ScriptFixture
{
    public readonly GameObject Gui, MapContent, MarchParent, LineRoot, MarchTemplate;
    public readonly NoviceGuideCtr Guide;
    public readonly TimerManager Timers;
    public readonly MapManager Map;
    public readonly GameManager Game;
    public readonly MarchManager March;
    public readonly WarManager War;
    public readonly BuiltinResources Resources;

    static MarchFixture() => ClientTypes.Register();

    /// <param name="kinds">The unit kinds that have an animator controller among the built-in resources.</param>
    public MarchFixture(string[]? kinds = null, int seed = 1, double step = 1.0 / 30.0) : base("march", step, frameLimit: 4000)
    {
        World.Random.Reseed(seed);
        MathScr.InitAnimaHash();
        var resources = Path.Combine(Dir, BuiltinResources.FolderName);
        MarchScene.WriteResources(World, resources, kinds ?? MarchScene.AllKinds);
        Resources = new BuiltinResources(resources);
        World.Services.Set(Resources);

        Gui = new GameObject(World, "GUIRoot", rect: true) { Tag = "GUIRoot" };
        var canvas3 = Rect("Canvas3", Gui.Transform);
        var scroll = Rect("ScrollView", canvas3.Transform);
        var viewport = Rect("Viewport", scroll.Transform);
        MapContent = Rect("Content", viewport.Transform);
        var map = Rect("Map", MapContent.Transform);
        MarchParent = Rect("MarchParent", map.Transform);
        var build = Rect("Build", map.Transform);
        MarchTemplate = MarchScene.MarchObject(World, build.Transform);
        LineRoot = Rect("LineRoot", map.Transform);
        var ui = Rect("GuiCamera1", Rect("Canvas1", Gui.Transform).Transform);
        Guide = Rect("GuideRoot", ui.Transform).AddComponent<NoviceGuideCtr>();

        Timers = Add<TimerManager>(ManagerName.Timer);
        AddDb();
        Add<ImageManger>(ManagerName.Pic);
        AddLua();
        Map = Add<MapManager>(ManagerName.Map);
        Game = Add<GameManager>(ManagerName.Game);
        March = Add<MarchManager>(ManagerName.March);
        War = Add<WarManager>(ManagerName.War);
        Game.UserHash = new Hashtable { ["id"] = 1.0, ["alliance"] = new Hashtable { ["id"] = 7.0 } };
        Map.nMePosX = Map.nMePosY = 256;
        Game.SetSystemTime(1_000_000, 0);

        StartHost("""
            events = {}
            function rec(s) events[#events + 1] = s end
            audio = {
              playsound = function(n) rec('playsound ' .. n) end,
              clearsound = function(n) rec('clearsound ' .. n) end,
            }
            noviceguide = { marchBackbyguide = function(...) rec('marchBackbyguide ' .. select('#', ...)) end }
            """, ("warline", LinePictures()));
    }

    /// <summary>The bundle "warline": the three line pictures, each a repeating texture with a whole-texture sprite.</summary>
    public static byte[] LinePictures()
    {
        var w = new BundleWriter("warline");
        foreach (var name in (string[])["line_white", "line_green", "line_red"])
        {
            w.AddTexture(name, new Texture2D(4, 4, name).EncodeToPng(), wrap: TextureWrapMode.Repeat);
            w.AddSprite(name, name, new Rect(0, 0, 4, 4));
        }
        return w.ToBytes();
    }

    private GameObject Rect(string name, Transform parent) => new(World, name, rect: true, parent: parent);

    // ---- time ----

    public long Now => Game.GetCurServerTime();

    // ---- march tables ----

    /// <summary>
    /// One march table as the table route hands it over (numbers as doubles): from (sx, sy) to (dx, dy), started
    /// <paramref name="startMs"/> and ending <paramref name="endMs"/> relative to the server time now.
    /// </summary>
    public Hashtable Entry(int id, int sx, int sy, int dx, int dy, long startMs, long endMs, int type = 1, int occupy = 0,
        long owner = 1, int? alliance = 7, int bind = 0)
    {
        var t = new Hashtable
        {
            ["march_id"] = (double)id,
            ["march_bindid"] = (double)(bind == 0 ? id : bind),
            ["src_x"] = (double)sx, ["src_y"] = (double)sy,
            ["dst_x"] = (double)dx, ["dst_y"] = (double)dy,
            ["prog_start"] = (double)(Now + startMs), ["prog_end"] = (double)(Now + endMs),
            ["march_type"] = (double)type, ["occupy_type"] = (double)occupy,
            ["owner"] = (double)owner,
        };
        if (alliance is { } a) t["alliance"] = new Hashtable { ["id"] = (double)a };
        return t;
    }

    /// <summary>A march table keyed 1, 2, … as a script array converts.</summary>
    public static Hashtable Table(params Hashtable[] marches)
    {
        var t = new Hashtable();
        for (var i = 0; i < marches.Length; i++) t[(double)(i + 1)] = marches[i];
        return t;
    }

    /// <summary>A building object standing for tile (x, y), shown on the map.</summary>
    public BuildData Building(int x, int y, WorldBuildType type = WorldBuildType.Type_City, long id = 42)
    {
        var b = new GameObject(World, "Build" + x + "_" + y, rect: true).AddComponent<BuildData>();
        b.nPos = x + y * 512;
        b.BuildType = type;
        b.nID = id;
        Map.ActivedBuilds[b.nPos] = b;
        return b;
    }

    public WarLineData Line(int index = 0) => March.LineList[index];

    public WarMarchData OnlyMarch() => Assert.Single(Line().LineScr!.MarchList);

    public string[] Lines() => World.Console.Recent().Select(l => l.Text).ToArray();
}
