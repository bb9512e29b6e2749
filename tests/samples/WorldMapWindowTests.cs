/*
 * Checks the world map by drawing it in a real window and counting coloured pixels in the captured
 * frames. The constructor builds a fresh world in a temporary directory: scene files and services
 * first, then the managers, then a store file that is opened while frames run. Each test opens its
 * own window, waits for the map to be created, loads it, and then alternates between driving the
 * map and calling Frame so that the change is drawn before a capture. GridTable and DominionTable
 * supply server data in the shape of script tables. AppConst and MapManager.SceneDataList are
 * static, so they are reset before and after each test.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Backend;
using Microsoft.Data.Sqlite;
using Quillbase;
using Samples.ContentBuilder;
using Samples.DemoServers;
using TestSupport;

namespace Samples.Tests;

/// <summary>
/// The sample's world map in a real window: the application's own scene, the world's managers on a store holding
/// the builder's "config", drawn frame by frame and read back pixel by pixel.
/// </summary>
public sealed class WorldMapWindowTests : IDisposable
{
    /// <summary>
    /// The tests' geometry rests on this size: the centre is (202.5, 360), and captured frames are
    /// indexed with W as the row length.
    /// </summary>
    private const int W = 405, H = 720;
    private readonly string dir = Directory.CreateTempSubdirectory("worldwindow").FullName;
    /// <summary>
    /// One tick is a thirtieth of a second and comes from Frame, so animation time depends on the
    /// number of frames run and not on how fast the machine draws them.
    /// </summary>
    private readonly ManualClock clock = new(1.0 / 30);
    private readonly World world;
    private readonly MapManager map;
    private readonly DBManager db;

    /// <summary>
    /// The order matters: the scene and effect files are written before resources are loaded from
    /// them, and the scene is instantiated before its objects are looked up by path.
    /// </summary>
    public WorldMapWindowTests()
    {
        ClientTypes.Register();
        world = new World(clock);
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        AppConst.RestoreDefaults();
        MapManager.SceneDataList.Clear();
        world.Services.Set(new Settings(Path.Combine(dir, Settings.DefaultFileName)));
        BuiltinScene.Write(Path.Combine(dir, BuiltinResources.FolderName));
        WorldPictures.WriteEffects(Path.Combine(dir, BuiltinResources.FolderName));
        var resources = BuiltinResources.InAppDirectory(dir);
        world.Services.Set(resources);
        world.Input.SetScreenSize(W, H);
        foreach (var root in new[] { "EventSystem", "GUIRoot" })
            resources.Load<Template>(BuiltinScene.SceneFolder + "/" + root)!.Instantiate(world).Name = root;
        // The cover is switched off so that it does not take part in the captured picture.
        GameObject.Find(world, "GUIRoot/Canvas1/GuiCamera1/Cover")!.SetActive(false);
        var gui = GameObject.Find(world, "GUIRoot")!;
        foreach (var (effect, controller) in BuiltinScene.StatusEffects)
            gui.Transform.Find("Canvas3/ScrollView/Viewport/Content/Map/SafetyCover/" + effect)!.GetComponent<Animator>()!.Controller = resources.Load<AnimatorController>(controller);

        // The managers share one host object and are also registered by name with AppFacade. The
        // database manager gets its directory before the store is opened.
        var host = new GameObject(world, "GameManager");
        db = Add<DBManager>(host, ManagerName.DB);
        db.PersistentDataPath = dir;
        Add<ImageManger>(host, ManagerName.Pic);
        map = Add<MapManager>(host, ManagerName.Map);
        Add<CacheManager>(host, ManagerName.Cache);
        var game = Add<GameManager>(host, ManagerName.Game);
        // Numbers are boxed as double, the type a Lua number has. A boxed int would fail a cast to
        // double, so keep the decimal form when adding fields.
        game.UserHash = new Hashtable
        {
            ["x"] = 256.0, ["y"] = 256.0, ["id"] = (double)WorldGrid.PlayerId, ["national_flag"] = 1.0, ["home_server_id"] = 1.0,
            ["location_server_id"] = 1.0, ["alliance"] = new Hashtable { ["id"] = (double)WorldGrid.PlayerAlliance.Id },
        };
        game.nState = 1;

        var path = Path.Combine(dir, DBManager.DBFileName);
        // The store must be complete on disk before the open request below, since the open is
        // answered from another thread.
        StoreFile.Create(path, ("config", WorldMapData.Bundle()), (WorldPictures.BuildBundle, WorldPictures.BuildingBundle()),
            (WorldPictures.SceneBundle, WorldPictures.DecorationBundle()));
        var opened = false;
        db.SetDBCtr(DBCtrlType.Type_Open, path, null, d => opened = d.bSucces, null, false);
        // No window exists yet, so these frames only tick the clock and step the world until the
        // open callback has set the flag.
        Until(() => opened, null);
    }

    /// <summary>
    /// Attaches the component and registers that same instance under the key, so that a lookup
    /// through the facade and one on the host object give the same manager.
    /// </summary>
    private static T Add<T>(GameObject host, string key) where T : Component, new()
    {
        var m = host.AddComponent<T>();
        AppFacade.Instance.AddManager(key, m);
        return m;
    }

    /// <summary>
    /// Runs one frame in a fixed order: input is polled first so that the step sees it, the clock
    /// moves before the step that uses it, and rendering comes last so that a capture shows the
    /// stepped state. With a null window, polling and rendering are skipped.
    /// </summary>
    private void Frame(RaylibBackend? window)
    {
        window?.PollEvents(world);
        clock.Tick();
        world.Step();
        window?.Render(world);
    }

    private void Until(Func<bool> done, RaylibBackend? window)
    {
        // The store answers from its worker thread: frames go on, a little apart, until it has.
        for (var i = 0; i < 600 && !done(); i++)
        {
            Frame(window);
            if (!done()) Thread.Sleep(5);
        }
        // Gives up after 600 frames, which is 20 seconds of the world's clock, and then fails with
        // the recent console lines as the message.
        Assert.True(done(), string.Join("\n", world.Console.Recent().Select(l => l.Text)));
    }

    private static Color32 At(byte[] rgba, int x, int y)
    {
        // The capture holds four bytes per pixel, row after row from the top. Pixel (2, 1) starts
        // at (1 * 405 + 2) * 4 = 1628. Alpha is replaced by 255, and the coordinates are not
        // checked, so callers must stay inside the window.
        var o = (y * W + x) * 4;
        return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], 255);
    }

    /// <summary>
    /// Compares channels with each other as well as with a floor, so shading does not spoil the
    /// match: (200, 120, 60) passes because 200 &gt; 160 and 120 &gt; 90, while a grey fails.
    /// </summary>
    private static bool Orange(Color32 c) => c.R > 140 && c.R > c.G + 40 && c.G > c.B + 30;

    /// <summary>The share of the 24 × 24 pixels around the window's centre that show the home colour.</summary>
    private static float HomeAtCentre(byte[] rgba)
    {
        var n = 0;
        for (var y = H / 2 - 12; y < H / 2 + 12; y++)
            for (var x = W / 2 - 12; x < W / 2 + 12; x++)
                if (Orange(At(rgba, x, y))) n++;
        // 576 is 24 * 24. Change it together with the 12 in the loops, or the share is wrong.
        return n / 576f;
    }

    /// <summary>Pixels that show no ground: the camera's clear colour or black, where a missing diamond would leave a gap.</summary>
    private static int Gaps(byte[] rgba)
    {
        var n = 0;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var c = At(rgba, x, y);
                // Ground has to reach a green value of 60 to escape the count. The second test
                // measures the summed channel distance from (26, 36, 26).
                if (c.G < 60 || Math.Abs(c.R - 26) + Math.Abs(c.G - 36) + Math.Abs(c.B - 26) < 12) n++;
            }
        return n;
    }

    [Fact]
    public void TheMapCoversTheWindowAtZoomOneAndZoomedOutWithHomeAtTheCentreUntilADragMovesIt()
    {
        using var window = new RaylibBackend(new WindowSettings { Width = W, Height = H, Audio = false });
        map.preLoadLocalMap();
        // Creation spans several frames, so loading waits for the flag.
        Until(() => map.bCreateMap, window);
        map.LoadLocalMap();
        for (var i = 0; i < 3; i++) Frame(window);

        var frame = window.CaptureFrame();
        Assert.Equal(0, Gaps(frame));
        // Above 0.8 means at least 461 of the 576 pixels. The limit drops to 0.5 after zooming
        // out, where home covers less of the same square.
        Assert.True(HomeAtCentre(frame) > 0.8f, $"home colour on {HomeAtCentre(frame):P0} of the centre");

        var centre = new Vector2(W / 2f, H / 2f);
        // The scale is applied around the window's centre, which is why home is still expected
        // there afterwards.
        map.MoveScr!.HandleScale(0.45f, centre);
        for (var i = 0; i < 3; i++) Frame(window);
        frame = window.CaptureFrame();
        Assert.Equal(0, Gaps(frame));
        Assert.True(HomeAtCentre(frame) > 0.5f, $"home colour on {HomeAtCentre(frame):P0} of the centre at zoom 0.45");

        // A drag of a third of the window to the left and up, through the pointer path a player's drag takes.
        var input = world.Input;
        input.PressPointer(centre);
        Frame(window);
        for (var i = 1; i <= 10; i++)
        {
            // Pointer coordinates run upwards, unlike the captured rows, so a positive y moves the
            // pointer up. Ten steps of (-13.5, 24) add up to (-135, 240), a third of each side,
            // with a frame after each so that the drag is seen as movement.
            input.MovePointer(centre + new Vector2(-13.5f * i, 24f * i));
            Frame(window);
        }
        // Releases at the point of the last move, so the release itself adds no distance.
        input.ReleasePointer(centre + new Vector2(-135, 240));
        for (var i = 0; i < 3; i++) Frame(window);
        frame = window.CaptureFrame();
        Assert.Equal(0, Gaps(frame));
        Assert.True(HomeAtCentre(frame) < 0.05f, $"home colour on {HomeAtCentre(frame):P0} of the centre after the drag");
    }

    /// <summary>The demo server's answer about home as the sample's scripts hand it down: every object a table of its fields.</summary>
    private static Hashtable GridTable()
    {
        var info = WorldGrid.Around(WorldGrid.HomeX, WorldGrid.HomeY, "Sample Player");
        var world = new Hashtable();
        var i = 0;
        foreach (var o in info.Objects)
        {
            // Numeric fields are widened to double to match script numbers, while the picture
            // stays a string.
            var t = new Hashtable
            {
                ["listtype"] = (double)o.Listtype, ["x"] = (double)o.X, ["y"] = (double)o.Y, ["level"] = (double)o.Level, ["owner"] = (double)o.Owner,
                ["flag"] = (double)o.Flag, ["city_status"] = (double)o.CityStatus, ["res_type"] = (double)o.ResType, ["status"] = (double)o.Status,
                ["base_type"] = (double)o.BaseType, ["invade"] = (double)o.Invade, ["cur_hp"] = (double)o.CurHp, ["hp_max"] = (double)o.HpMax,
                ["cfg_id"] = (double)o.CfgId, ["stat"] = (double)o.Stat, ["pic"] = o.Pic, ["end_time"] = (double)o.EndTime,
                ["home_server_id"] = (double)o.HomeServerId,
            };
            // An empty name or an absent alliance leaves its key out, as a nil field would be
            // absent from a Lua table.
            if (o.Name.Length > 0) t["name"] = o.Name;
            if (o.Alliance is { } a) t["alliance"] = new Hashtable { ["id"] = (double)a.Id, ["abbr"] = a.Abbr };
            // Keys run 1.0, 2.0 and so on, because a Lua array starts at one and its keys are
            // numbers.
            world[(double)++i] = t;
        }
        return world;
    }

    /// <summary>
    /// Builds the nesting 0.0, then alliance id, then "tileList", then 1.0, then the tiles numbered
    /// from 1.0. The numeric keys must be doubles: a Hashtable does not find a boxed double by an
    /// equal int.
    /// </summary>
    private static Hashtable DominionTable()
    {
        var lands = new Hashtable();
        foreach (var land in DominionLands.Around(WorldGrid.HomeX, WorldGrid.HomeY).Lands)
        {
            var tiles = new Hashtable();
            var i = 0;
            foreach (var t in land.Tiles) tiles[(double)++i] = new Hashtable { ["x"] = (double)t.X, ["y"] = (double)t.Y };
            lands[(double)land.Alliance] = new Hashtable { ["tileList"] = new Hashtable { [1.0] = tiles } };
        }
        return new Hashtable { [0.0] = lands };
    }

    /// <summary>Pixels of the box around a screen point (y down, as captured) that match.</summary>
    private static int Count(byte[] rgba, Vector2 centre, int half, Func<Color32, bool> match)
    {
        // The box is half-open, so a half of 10 covers 20 * 20 = 400 pixels. Points outside the
        // window are skipped, which lets a box overlap an edge.
        var n = 0;
        for (var y = (int)centre.Y - half; y < (int)centre.Y + half; y++)
            for (var x = (int)centre.X - half; x < (int)centre.X + half; x++)
                if (x >= 0 && y >= 0 && x < W && y < H && match(At(rgba, x, y))) n++;
        return n;
    }

    [Fact]
    public void TheServersObjectsStandOnTheMapWithTheHomeCityInTheMiddleAndTheEnemyOnFireAndZoomedOutTheDominionShows()
    {
        using var window = new RaylibBackend(new WindowSettings { Width = W, Height = H, Audio = false });
        map.preLoadLocalMap();
        Until(() => map.bCreateMap, window);
        map.LoadLocalMap();
        Frame(window);
        // The outer key is the string "1" but the inner keys are doubles. The prefix in the second
        // entry reappears in the sprite name "t2_lv3" checked below.
        map.FlagHash = new Hashtable { ["1"] = new Hashtable { [1.0] = 1.0, [2.0] = "t2_" } };
        map.WorldHash = GridTable();
        map.vLastFramePos = map.ViewPortContent!.Position;
        map.RefreshBuildData();
        // Building is spread over frames, so both counters must reach zero before the picture is
        // judged. The 20 frames that follow give effects two thirds of a second to run.
        Until(() => map.m_curFrameBuildCount == 0 && map.m_curSceneObjCount == 0, window);
        for (var i = 0; i < 20; i++) Frame(window);
        var frame = window.CaptureFrame();

        // The home city (stage 3 of the flag prefix "t2_": pink) stands at the centre with its name board below it.
        var home = map.ActivedBuilds[256 + 256 * 512];
        // Buildings are keyed by x + y * 512, so home at (256, 256) has key 131328 and the enemy
        // at (262, 258) has key 132358.
        Assert.Equal("t2_lv3", home.BuildPic!.Sprite!.Name);
        Assert.Equal("Sample Player", home.playerName!.Value);
        var centre = new Vector2(W / 2f, H / 2f);
        // Captured y runs down, so subtracting 12 looks above the centre and the 18 added next
        // looks below it.
        Assert.True(Count(frame, centre - new Vector2(0, 12), 10, c => c.R > 180 && c.G < 130 && c.B > 120) > 40, "the home city's block at the centre");
        Assert.True(Count(frame, centre + new Vector2(0, 18), 20, c => c.R > 220 && c.G > 220 && c.B > 220) > 3, "the name board's white text under it");
        // The enemy city at (262, 258), six columns east, burns.
        Assert.NotNull(map.GetCityEffect(0, 262 + 258 * 512));
        map.GoToPos(262, 258, false);
        for (var i = 0; i < 3; i++) Frame(window);
        frame = window.CaptureFrame();
        var enemy = map.MoveScr!.ConvertTileToScreenPoint(new Vector2(MathScr.CacluateVectorByBuild(262, 258).X, MathScr.CacluateVectorByBuild(262, 258).Y));
        // The converted point has y upwards and the capture has it downwards, hence the flip: a y
        // of 500 becomes row 220.
        var fireAt = new Vector2(enemy.X, H - enemy.Y);
        Assert.True(Count(frame, fireAt - new Vector2(0, 40), 50, c => c.R > 200 && c.G < 170 && c.B < 90) > 30, $"fire around {fireAt}");

        // Zoomed out to 0.4 only the minimap shows, with the alliances' lands painted on it.
        map.InitAlliance_color(new Hashtable
        {
            [5.0] = new Hashtable { ["r"] = 0.25, ["g"] = 0.6, ["b"] = 1.0, ["a"] = 1.0 },
            [9.0] = new Hashtable { ["r"] = 0.9, ["g"] = 0.3, ["b"] = 0.3, ["a"] = 1.0 },
        });
        // Alliance colours are set before this zoom, and the lands are handed over once the
        // zoomed-out view has run for a few frames.
        map.MoveScr.HandleScale(0.4f, centre);
        for (var i = 0; i < 3; i++) Frame(window);
        map.RefreshMiniMap(DominionTable());
        for (var i = 0; i < 3; i++) Frame(window);
        frame = window.CaptureFrame();
        Assert.False(map.MapRoot!.GameObject.ActiveSelf);
        Assert.True(map.MiniMapRoot!.GameObject.ActiveSelf);
        // Alliance 5's colour is about (64, 153, 255) in bytes and passes this test, while
        // alliance 9's red does not.
        Assert.True(Count(frame, centre, 10, c => c.B > 200 && c.R < 120) > 100, "the player's alliance's blue around home");
        Assert.Equal(0, Count(frame, centre, 60, c => c.R == 74 && c.G == 122 && c.B == 58));
    }

    public void Dispose()
    {
        AppConst.RestoreDefaults();
        MapManager.SceneDataList.Clear();
        // Pooled SQLite connections can keep the store file open after use, so they are released
        // before the directory is deleted. If deletion still fails with an IOException, the
        // directory is left behind and the test result stands.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
