using System.Text;
using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace Framework.Tests.Records;

/// <summary>
/// A world on a manual clock with a settings store and a real SQLite store in a fresh folder, the "GameManager"
/// object carrying the store, the game manager, the log collector and the platform bridge (all registered), fake
/// device facts, and a started Lua state (held by a registered Lua host) for script calls and callbacks.
/// </summary>
internal sealed class RecordsFixture : SystemFixture
{
    public readonly FakeDevice Device = new();
    public readonly DBManager Db;
    public readonly GameManager Game;
    public readonly LuaState Lua;

    public RecordsFixture(double step = 1 / 30.0) : base("records", step)
    {
        World.Services.Set<IDeviceInfo>(Device);
        Db = Add<DBManager>(ManagerName.DB);
        Db.PersistentDataPath = Dir;
        Game = Add<GameManager>(ManagerName.Game);
        Lua = new LuaState(TestLua.Vm);
        Lua.Start();
        Add<LuaManager>(ManagerName.Lua).lua = Lua;
    }

    public string DbPath => Path.Combine(Dir, DBManager.DBFileName);

    /// <summary>Makes the live database with the given text rows and opens it.</summary>
    public void OpenDb(params (string Key, string Value)[] rows)
    {
        StoreFile.Create(DbPath, rows.Select(r => (r.Key, Encoding.UTF8.GetBytes(r.Value))).ToArray());
        var opened = false;
        Db.SetDBCtr(DBCtrlType.Type_Open, DbPath, null, d => opened = d.bSucces, null, false);
        Until(() => opened);
    }

    /// <summary>The text rows of the file as they are now, read beside the store.</summary>
    public Dictionary<string, string> Rows() => StoreFile.Rows(DbPath).ToDictionary(r => r.Key, r => Encoding.UTF8.GetString(r.Value));

    protected override void BeforeFrame() => Db.WaitForWorker();

    /// <summary>Runs frames until the store has had nothing queued, running or unanswered for five frames in a row.</summary>
    public void Settle()
    {
        for (int quiet = 0, i = 0; quiet < 5; i++)
        {
            Assert.True(i < 600, "the store did not settle");
            Frame();
            quiet = Db.DataList.Count == 0 && Db.ResultDataList.Count == 0 && Db.RunningList.Count == 0 ? quiet + 1 : 0;
        }
    }

    /// <summary>A script function that appends its arguments, joined by "|", to the global list "seen".</summary>
    public LuaFunction Recorder()
    {
        Lua.DoString("seen = seen or {}", "=setup");
        return (LuaFunction)Lua.DoString(
            "return function(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end seen[#seen + 1] = table.concat(t, '|') end",
            "=recorder")[0]!;
    }

    /// <summary>What the recorder functions have seen, in order.</summary>
    public string[] Seen()
    {
        var n = Convert.ToInt32(Lua.DoString("return #(seen or {})", "=count")[0]);
        return Enumerable.Range(1, n).Select(i => (string)Lua.DoString($"return seen[{i}]", "=get")[0]!).ToArray();
    }

    protected override void TearDown()
    {
        base.TearDown();
        Lua.Dispose();
    }
}
