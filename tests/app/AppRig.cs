using Engine;
using Engine.Lua;
using Microsoft.Data.Sqlite;
using Quillbase;
using Quillbase.App;
using TestSupport;

namespace App.Tests;

/// <summary>
/// An app folder made by the test (the built-in scene and a template database holding a "lua" bundle of tiny
/// scripts) and a data folder; each <see cref="Start"/> builds a new world from them as the executable does,
/// on a manual clock.
/// </summary>
public sealed class AppRig : IDisposable
{
    public const string UpdateCheck = """
        update_check = { updatetable = {} }
        function update_check.connectserver(version)
          connect_calls = (connect_calls or 0) + 1
          GetTable("update_check.updatetable")
        end
        function update_check.saveserverversion() end
        function update_check.savelocalversion() end
        function update_check.retrydownload() end
        """;

    public const string LoadFirst = """
        load_first = { paneltb = { { name = "panel_a", fun = 1 }, { name = "panel_b", fun = 1 }, { name = "panel_c", fun = 2 } } }
        function load_first.startload() GetTable("load_first.paneltb") end
        """;

    public const string MainScript = """
        main_calls = 0
        main_state = -1
        update_frames = 0
        function main()
          main_calls = main_calls + 1
          main_state = LuaHelper.GetGameManager():GetGameState()
        end
        function Update(dt, udt) update_frames = update_frames + 1 end
        """;

    private readonly string root = Directory.CreateTempSubdirectory("app-rig-").FullName;

    /// <param name="vm">The Lua library; by default the one this test process runs on.</param>
    public AppRig(LuaVm? vm = null)
    {
        Vm = vm ?? TestSupport.TestLua.Vm;
        BuiltinScene.Write(Path.Combine(AppDir, BuiltinResources.FolderName));
        WriteTemplate(("lua", new BundleWriter("lua")
            .AddText("update_check", UpdateCheck).AddText("load_first", LoadFirst).AddText("main", MainScript).ToBytes()));
    }

    public LuaVm Vm { get; }
    public string AppDir => Path.Combine(root, "app");
    public string DataDir => Path.Combine(root, "data");
    public string LiveDB => Path.Combine(DataDir, DBManager.DBFileName);

    public ManualClock Clock { get; private set; } = new(1 / 30.0);
    public World World { get; private set; } = null!;
    public GameObject Managers { get; private set; } = null!;
    private HostLoop loop = null!;
    public GameManager Game => Managers.GetComponent<GameManager>()!;
    public LuaManager Lua => Managers.GetComponent<LuaManager>()!;
    public DBManager Db => Managers.GetComponent<DBManager>()!;

    /// <summary>The states the game manager went through, one entry per change, seen after every frame.</summary>
    public List<GameState> States { get; } = new();

    public void WriteTemplate(params (string Key, byte[] Value)[] rows)
    {
        var path = Path.Combine(AppDir, "DataFolder", DBManager.DBFileName);
        if (File.Exists(path)) File.Delete(path);
        StoreFile.Create(path, rows);
    }

    /// <summary>A new world built from the folders as the executable builds it; the managers wake here.</summary>
    public void Start(int width = 720, int height = 1280)
    {
        AppConst.RestoreDefaults();
        Clock = new ManualClock(1 / 30.0);
        World = new World(Clock);
        World.Console.EchoToStandardError = false;
        World.Input.SetScreenSize(width, height);
        States.Clear();
        var options = ClientOptions.Parse(["--headless", "--app-dir", AppDir, "--data-dir", DataDir, "--lua", Vm.Name()]);
        Managers = ClientApp.BuildWorld(World, options);
        loop = new HostLoop(World);
    }

    public void Frame()
    {
        Db.WaitForWorker();
        loop.Frame();
        var state = Game.CurState;
        if (States.Count == 0 || States[^1] != state) States.Add(state);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public void Until(Func<bool> done, int limit = 600)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done()) return;
            Frame();
        }
        Assert.Fail($"not done after {limit} frames; states {string.Join(",", States)}; console:\n{string.Join("\n", World.Console.Recent().Select(l => l.Text))}");
    }

    public object? Eval(string expression) => Lua.lua!.DoString("return " + expression)[0];

    /// <summary>Ends the run as the executable does: quit hooks run, the settings are written, the store closes.</summary>
    public void Stop()
    {
        World.Quit();
        foreach (var r in World.Scene.Roots.ToArray()) World.DestroyImmediate(r.GameObject);
        SqliteConnection.ClearAllPools();
    }

    public void Dispose()
    {
        if (World is not null && !World.QuitRequested) Stop();
        AppConst.RestoreDefaults();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
