using System.Collections;
using System.Numerics;
using Engine;
using Engine.Backend;
using Microsoft.Data.Sqlite;
using Quillbase;
using Samples.ContentBuilder;
using TestSupport;

namespace Samples.Tests;

/// <summary>
/// The sample's world map in a real window: the application's own scene, the world's managers on a store holding
/// the builder's "config", drawn frame by frame and read back pixel by pixel.
/// </summary>
public sealed class WorldMapWindowTests : IDisposable
{
    private const int W = 405, H = 720;
    private readonly string dir = Directory.CreateTempSubdirectory("worldwindow").FullName;
    private readonly ManualClock clock = new(1.0 / 30);
    private readonly World world;
    private readonly MapManager map;
    private readonly DBManager db;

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
        var resources = BuiltinResources.InAppDirectory(dir);
        world.Services.Set(resources);
        world.Input.SetScreenSize(W, H);
        foreach (var root in new[] { "EventSystem", "GUIRoot" })
            resources.Load<Template>(BuiltinScene.SceneFolder + "/" + root)!.Instantiate(world).Name = root;
        GameObject.Find(world, "GUIRoot/Canvas1/GuiCamera1/Cover")!.SetActive(false);

        var host = new GameObject(world, "GameManager");
        db = Add<DBManager>(host, ManagerName.DB);
        db.PersistentDataPath = dir;
        map = Add<MapManager>(host, ManagerName.Map);
        Add<CacheManager>(host, ManagerName.Cache);
        var game = Add<GameManager>(host, ManagerName.Game);
        game.UserHash = new Hashtable { ["x"] = 256.0, ["y"] = 256.0 };
        game.nState = 1;

        var path = Path.Combine(dir, DBManager.DBFileName);
        StoreFile.Create(path, ("config", WorldMapData.Bundle()));
        var opened = false;
        db.SetDBCtr(DBCtrlType.Type_Open, path, null, d => opened = d.bSucces, null, false);
        Until(() => opened, null);
    }

    private static T Add<T>(GameObject host, string key) where T : Component, new()
    {
        var m = host.AddComponent<T>();
        AppFacade.Instance.AddManager(key, m);
        return m;
    }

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
        Assert.True(done(), string.Join("\n", world.Console.Recent().Select(l => l.Text)));
    }

    private static Color32 At(byte[] rgba, int x, int y)
    {
        var o = (y * W + x) * 4;
        return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], 255);
    }

    private static bool Orange(Color32 c) => c.R > 140 && c.R > c.G + 40 && c.G > c.B + 30;

    /// <summary>The share of the 24 × 24 pixels around the window's centre that show the home colour.</summary>
    private static float HomeAtCentre(byte[] rgba)
    {
        var n = 0;
        for (var y = H / 2 - 12; y < H / 2 + 12; y++)
            for (var x = W / 2 - 12; x < W / 2 + 12; x++)
                if (Orange(At(rgba, x, y))) n++;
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
                if (c.G < 60 || Math.Abs(c.R - 26) + Math.Abs(c.G - 36) + Math.Abs(c.B - 26) < 12) n++;
            }
        return n;
    }

    [Fact]
    public void TheMapCoversTheWindowAtZoomOneAndZoomedOutWithHomeAtTheCentreUntilADragMovesIt()
    {
        using var window = new RaylibBackend(new WindowSettings { Width = W, Height = H, Audio = false });
        map.preLoadLocalMap();
        Until(() => map.bCreateMap, window);
        map.LoadLocalMap();
        for (var i = 0; i < 3; i++) Frame(window);

        var frame = window.CaptureFrame();
        Assert.Equal(0, Gaps(frame));
        Assert.True(HomeAtCentre(frame) > 0.8f, $"home colour on {HomeAtCentre(frame):P0} of the centre");

        var centre = new Vector2(W / 2f, H / 2f);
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
            input.MovePointer(centre + new Vector2(-13.5f * i, 24f * i));
            Frame(window);
        }
        input.ReleasePointer(centre + new Vector2(-135, 240));
        for (var i = 0; i < 3; i++) Frame(window);
        frame = window.CaptureFrame();
        Assert.Equal(0, Gaps(frame));
        Assert.True(HomeAtCentre(frame) < 0.05f, $"home colour on {HomeAtCentre(frame):P0} of the centre after the drag");
    }

    public void Dispose()
    {
        AppConst.RestoreDefaults();
        MapManager.SceneDataList.Clear();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
