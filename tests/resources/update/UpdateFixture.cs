using System.Text;
using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace Resources.Tests.Update;

/// <summary>
/// The hot update's surroundings in a world on a manual clock: a real store file, a real Lua state whose
/// "update_check" records every call into <c>calls</c>, the game manager, the loading cover with bar and
/// caption, and a content server (<see cref="LoopbackHttp"/>). <see cref="WorldFixture.Frame"/> lets the store and the transfers finish before each
/// frame, so frame counts are exact; it notes the caption and state after every frame.
/// </summary>
internal sealed class UpdateFixture : SystemFixture
{
    /// <summary>The update script: every call is recorded as one text ("name arg arg").</summary>
    public const string RecordingScript = """
        update_check = {}
        calls = {}
        function rec(...)
          local t = {}
          for i = 1, select("#", ...) do t[#t + 1] = tostring((select(i, ...))) end
          calls[#calls + 1] = table.concat(t, " ")
        end
        for _, name in ipairs({ "connectserver", "onGatewayReqFinish", "addtodonelist", "addtoerrorlist", "tonext",
                                "saveserverversion", "savelocalversion", "retrydownload" }) do
          update_check[name] = function(...) rec(name, ...) end
        end
        load_first = { startload = function() rec("startload") end }
        panel_tongzhi = { InitData = function(what) rec("InitData", what) end }
        """;

    public readonly DBManager Db;
    public readonly LuaManager Lua;
    public readonly GameManager Game;
    public readonly UpdateManager Update;
    public readonly Image Bar;
    public readonly Text Caption;
    public readonly LoopbackHttp Server = new();

    /// <summary>The content key whose public half the world holds, as the executable takes it from the application folder.</summary>
    public readonly TestContentKey Key = new();

    /// <summary>(frame, caption, state) after every frame run by the fixture.</summary>
    public readonly List<(int Frame, string Caption, GameState State)> Trace = new();

    /// <summary>On the Lua library of this test process (<see cref="TestLua.Vm"/>), with the given stored rows.</summary>
    public UpdateFixture(params (string Key, byte[] Value)[] rows) : this(TestLua.Vm, rows)
    {
    }

    public UpdateFixture(LuaVm vm, params (string Key, byte[] Value)[] rows) : base("update", frameLimit: 600)
    {
        var loading = new GameObject(World, "loading", rect: true,
            parent: Chain(new GameObject(World, "GUIRoot", rect: true), "Canvas1", "GuiCamera1", "Cover").Transform);
        Bar = Chain(loading, "Image", "Image", "Image").AddComponent<Image>();
        Bar.Type = ImageType.Filled;
        Bar.FillAmount = 0;
        Caption = new GameObject(World, "Text", rect: true, parent: loading.Transform.Find("Image")).AddComponent<Text>();

        Key.WritePublicKey(Dir);
        World.Services.Set(ContentKey.InAppDirectory(Dir));
        Db = Add<DBManager>(ManagerName.DB);
        Db.PersistentDataPath = Dir;
        Update = Add<UpdateManager>(ManagerName.Update);
        Lua = Add<LuaManager>(ManagerName.Lua);
        Lua.Vm = vm;
        Game = Add<GameManager>(ManagerName.Game);

        StoreFile.Create(DbPath, rows);
        DBCtrData? opened = null;
        Db.SetDBCtr(DBCtrlType.Type_Open, DbPath, null, d => opened = d, null, false);
        Until(() => opened is not null);
        Assert.True(opened!.bSucces);

        Lua.InitStart();
        Assert.True(Lua.Enabled);
        Script("update_check", RecordingScript);
        Lua.DoFile2("update_check");
    }

    private GameObject Chain(GameObject from, params string[] names)
    {
        foreach (var n in names) from = new GameObject(World, n, rect: true, parent: from.Transform);
        return from;
    }

    private string DbPath => Path.Combine(Dir, DBManager.DBFileName);

    public void Script(string name, string text) => Lua.SetFileData(name + ".lua", Encoding.UTF8.GetBytes(text));

    public void Do(string chunk) => Lua.lua!.DoString(chunk);

    public object? Eval(string expression) => Lua.lua!.DoString("return " + expression)[0];

    /// <summary>The recorded script calls, in order.</summary>
    public string[] Calls => ((string?)Eval("table.concat(calls, ';')") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries);

    protected override void BeforeFrame()
    {
        Update.WaitForTransfers();
        Db.WaitForWorker();
    }

    protected override void AfterFrame() => Trace.Add((World.Time.FrameCount, Caption.Value, Game.CurState));

    /// <summary>The first frame after which the caption read <paramref name="caption"/>, or −1.</summary>
    public int FrameOf(string caption) => Trace.FindIndex(t => t.Caption == caption) is var i and >= 0 ? Trace[i].Frame : -1;

    /// <summary>
    /// The stored rows of the live database, read beside the store once it has written what it was given: a write
    /// asked for in the last frame reaches the store's worker only in the next one.
    /// </summary>
    public Dictionary<string, byte[]> Rows()
    {
        Until(() => Db.DataList.Count == 0 && Db.RunningList.Count == 0);
        Db.WaitForWorker();
        return StoreFile.Rows(DbPath);
    }

    protected override void TearDown()
    {
        Server.Dispose();
        Key.Dispose();
        Update.CloseGateWaySocket();
        Lua.Close();
        base.TearDown();
    }
}
