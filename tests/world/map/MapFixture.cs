/*
 * Builds the world that the map tests run in and the sample data that they decode. The constructor
 * creates the scene objects first, then the store, the Lua host and the three managers; Start then
 * writes the rows and starts the scripts, and Enter opens the map. The static helpers make a
 * "config" bundle in the form the map reads: a tile map in XML and three Base64 texts of
 * little-endian records. Tests read the calls made into the scripts back from the global list that
 * rec fills.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine;
using Quillbase;
using TestSupport;

namespace WorldMap.Tests;

/// <summary>
/// The world map's managers on the sample's scene layout, a real store on a SQLite file, and a started Lua host
/// whose scripts note every call the map makes into them in the global "events".
/// </summary>
public sealed class MapFixture : ScriptFixture
{
    /// <summary>
    /// Each stub takes the place of a script function the map calls and notes its name and
    /// arguments in call order. The last line runs when the scripts load, so the map manager must
    /// have been added before the host starts.
    /// </summary>
    public const string Scripts = """
        events = {}
        function rec(s) events[#events + 1] = s end
        land_mgr = { init = function() rec('land_mgr.init') end, resetLandObjList = function() rec('land_mgr.resetLandObjList') end }
        panel_world = { setMapPos = function(x, y) rec('setMapPos ' .. x .. ',' .. y) end }
        panel_main = { SendMapMove = function(x, y) rec('SendMapMove ' .. x .. ',' .. y) end }
        audio = {
          playworldbackmusic = function(n) rec('playworldbackmusic ' .. n) end,
          playworldscenesound = function(n) rec('playworldscenesound ' .. n) end,
        }
        noviceguide = { ActGuide = function() rec('ActGuide') end }
        function Aliance_color2CSharp() rec('Aliance_color2CSharp') end
        map = LuaHelper.GetMapManager()
        """;

    public readonly MapManager Map;
    public readonly CacheManager Cache;
    public readonly GameManager Game;
    public readonly MapScene Scene;
    public readonly GameObject CityCanvas, TopCanvas;
    public readonly MeshRenderer Background;

    /// <summary>
    /// Runs once, before the first fixture is created, so the client's types are registered before
    /// a script host needs them.
    /// </summary>
    static MapFixture() => ClientTypes.Register();

    public MapFixture() : base("worldmap", frameLimit: 600)
    {
        // The decoration table is static and outlives a fixture, so it is cleared here as well as
        // in TearDown.
        MapManager.SceneDataList.Clear();

        Scene = new MapScene(World);
        var gui = Scene.GuiRoot;
        CityCanvas = new GameObject(World, "Canvas", rect: true, parent: gui.Transform);
        CityCanvas.AddComponent<Canvas>();
        TopCanvas = new GameObject(World, "Canvas2", rect: true, parent: gui.Transform);
        // The second canvas and Canvas3 start hidden while the city canvas is shown; entering the
        // map turns all three round, which the tests check.
        TopCanvas.SetActive(false);
        var ui = new GameObject(World, "GuiCamera1", rect: true, parent: new GameObject(World, "Canvas1", rect: true, parent: gui.Transform).Transform);
        var cover = new GameObject(World, "Cover", rect: true, parent: ui.Transform);
        new GameObject(World, "Down", rect: true, parent: cover.Transform).AddComponent<Image>();
        new GameObject(World, "GuideRoot", rect: true, parent: ui.Transform).AddComponent<NoviceGuideCtr>();
        Background = Scene.Bg.GameObject.AddComponent<MeshRenderer>();
        Background.Material = new Material { Name = "bg" };
        Scene.Bg.GameObject.AddComponent<TMXTiledMap>();
        Scene.Canvas3.SetActive(false);

        AddDb();
        AddLua();
        Map = Add<MapManager>(ManagerName.Map);
        Cache = Add<CacheManager>(ManagerName.Cache);
        Game = Add<GameManager>(ManagerName.Game);
        // Tile (256, 256) is the player's home, where an entry centres the map. The numbers are
        // doubles, as Lua numbers are.
        Game.UserHash = new System.Collections.Hashtable { ["x"] = 256.0, ["y"] = 256.0, ["id"] = 1.0 };
    }

    /// <summary>Writes the store with these rows, opens it, and starts the Lua host with the recording scripts.</summary>
    public void Start(params (string Key, byte[] Value)[] rows) => StartHost(Scripts, rows);

    /// <summary>Enters the world map as the game does and waits until the cover has faded out again.</summary>
    public void Enter()
    {
        Game.CreateMap("");
        // The wait also covers the first view check, so by the time this returns the request for
        // home's area has been sent.
        Seconds(1.7f);
    }

    /// <summary>Puts the map point of tile (x, y), a little inside its cell, under the screen centre.</summary>
    public void CentreOn(int x, int y)
    {
        var p = MathScr.CacluateVectorByBuild(x, y);
        // Needs MoveScr, so the map must have been entered before. It only moves the map; the
        // scripts hear of it at the next view check, which is why callers let some time pass.
        Map.MoveScr!.MoveTileToScreenPoint(Map.vCenterScreen, new Vector2(p.X + 8, p.Y - 4), 0, 0);
    }

    protected override void TearDown()
    {
        base.TearDown();
        MapManager.SceneDataList.Clear();
    }

    // ---- the bundle "config" ----

    /// <summary>A small staggered tile map (index even, axis y) of 8 × 16 tiles of 128 × 64 with one tileset.</summary>
    public static string TileMap(int width = 8, int height = 16)
    {
        var gids = string.Join(",", Enumerable.Repeat("1", width * height));
        // An XML declaration must stand at the very start of the text. The raw string drops the
        // indentation of its closing quotes from each line, so the first character is the opening
        // bracket.
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.0" orientation="staggered" staggeraxis="y" staggerindex="even" width="{width}" height="{height}" tilewidth="128" tileheight="64">
             <tileset firstgid="1" name="bg" tilewidth="128" tileheight="64"><image source="bg.png" width="256" height="64"/></tileset>
             <layer name="TileLayer" width="{width}" height="{height}"><data encoding="csv">{gids}</data></layer>
            </map>
            """;
    }

    public static byte[] Records(int size, params int[][] records)
    {
        var bytes = new byte[size * records.Length];
        for (var i = 0; i < records.Length; i++)
        {
            var r = records[i];
            var at = bytes.AsSpan(i * size);
            // Size 8 is the footprint record: two 16-bit numbers and one of 32 bits. [20, 20,
            // 10250] becomes the bytes 20, 0, 20, 0, 10, 40, 0, 0. The other sizes hold 16-bit
            // numbers only, so a record may have at most size / 2 values or it would run into the
            // next one.
            if (size == 8)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(at, (ushort)r[0]);
                BinaryPrimitives.WriteUInt16LittleEndian(at[2..], (ushort)r[1]);
                BinaryPrimitives.WriteInt32LittleEndian(at[4..], r[2]);
            }
            else
                for (var k = 0; k < r.Length; k++) BinaryPrimitives.WriteUInt16LittleEndian(at[(2 * k)..], (ushort)r[k]);
        }
        return bytes;
    }

    /// <summary>The bundle "config"; an entry of null leaves that asset out.</summary>
    public static byte[] Config(string? tileMap, string? decorations, string? obstacles, string? footprints, bool texture = true)
    {
        // An empty string is not the same as null here: it adds the asset with no records in it,
        // so the map finds the file and decodes nothing.
        var w = new BundleWriter("config");
        if (tileMap is not null) w.AddBytes("BGXML", Encoding.UTF8.GetBytes(tileMap));
        if (decorations is not null) w.AddText("WorldMapBuild", decorations);
        if (obstacles is not null) w.AddText("BuildObstacle", obstacles);
        if (footprints is not null) w.AddText("BuildSize", footprints);
        if (texture) w.AddTexture("BG", new Texture2D(4, 4, "BG").EncodeToPng());
        return w.ToBytes();
    }

    /// <summary>
    /// A decoration is tile x and y, width, height and picture. The obstacles hold (1, 1) twice on
    /// purpose of the count: decoding must keep both. A footprint is a building's tile followed by
    /// the key of a tile it covers, so (20, 20) covers two tiles and tile (10, 20) is covered by
    /// two buildings.
    /// </summary>
    public static readonly int[][] Decorations = [[10, 20, 64, 48, 12], [700, 30, 32, 32, 19999], [3, 4, 100, 50, 7]];
    public static readonly int[][] Obstacles = [[1, 1], [5, 7], [1, 1]];
    public static readonly int[][] Footprints = [[20, 20, 10 + 20 * 512], [21, 21, 10 + 20 * 512], [20, 20, 3 + 4 * 512]];

    public static byte[] StandardConfig() => Config(TileMap(),
        Convert.ToBase64String(Records(10, Decorations)),
        Convert.ToBase64String(Records(4, Obstacles)),
        Convert.ToBase64String(Records(8, Footprints)));
}
