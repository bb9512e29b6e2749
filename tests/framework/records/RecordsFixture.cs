using Engine;
using Engine.Lua;
using Microsoft.Data.Sqlite;
using Quillbase;

namespace Framework.Tests.Records;

/// <summary>
/// A world on a manual clock with a settings store and a real SQLite store in a fresh folder, the "GameManager"
/// object carrying the store, the game manager, the log collector and the platform bridge (all registered), fake
/// device facts, and a started Lua state (held by a registered Lua host) for script calls and callbacks.
/// </summary>
internal sealed class RecordsFixture : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("records").FullName;
    public readonly ManualClock Clock;
    public readonly World World;
    public readonly Settings Settings;
    public readonly FakeDevice Device = new();
    public readonly GameObject Root;
    public readonly DBManager Db;
    public readonly GameManager Game;
    public readonly LuaState Lua;

    public RecordsFixture(double step = 1 / 30.0)
    {
        Clock = new ManualClock(step);
        World = new World(Clock);
        World.Console.EchoToStandardError = false;
        AppFacade.Begin(World);
        AppConst.RestoreDefaults();
        Settings = new Settings(Path.Combine(Dir, Settings.DefaultFileName));
        World.Services.Set(Settings);
        World.Services.Set<IDeviceInfo>(Device);
        Root = new GameObject(World, "GameManager");
        Db = Add<DBManager>(ManagerName.DB);
        Db.PersistentDataPath = Dir;
        Game = Add<GameManager>(ManagerName.Game);
        Lua = new LuaState(TestSupport.TestLua.Vm);
        Lua.Start();
        Add<LuaManager>(ManagerName.Lua).lua = Lua;
    }

    public T Add<T>(string key) where T : Component, new()
    {
        var m = Root.AddComponent<T>();
        AppFacade.Instance.AddManager(key, m);
        return m;
    }

    public string DbPath => Path.Combine(Dir, DBManager.DBFileName);

    /// <summary>Makes the live database with the given text rows and opens it.</summary>
    public void OpenDb(params (string Key, string Value)[] rows)
    {
        using (var c = Connect())
        {
            Exec(c, "CREATE TABLE AssertData (ABName TEXT, ABData BLOB);");
            foreach (var (key, value) in rows) Put(c, key, value);
        }
        var opened = false;
        Db.SetDBCtr(DBCtrlType.Type_Open, DbPath, null, d => opened = d.bSucces, null, false);
        Until(() => opened);
    }

    /// <summary>The text rows of the file as they are now, read beside the store.</summary>
    public Dictionary<string, string> Rows()
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT ABName, ABData FROM AssertData;";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, string>();
        while (r.Read()) rows[r.GetString(0)] = System.Text.Encoding.UTF8.GetString((byte[])r.GetValue(1));
        return rows;
    }

    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void Put(SqliteConnection c, string key, string value)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO AssertData (ABName, ABData) VALUES ($k, $v);";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$v", System.Text.Encoding.UTF8.GetBytes(value));
        cmd.ExecuteNonQuery();
    }

    public void Frame()
    {
        Db.WaitForWorker();
        Clock.Tick();
        World.Step();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public void Until(Func<bool> done, int limit = 300)
    {
        for (var i = 0; i < limit && !done(); i++) Frame();
        Assert.True(done(), $"not done after {limit} frames");
    }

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

    public void Dispose()
    {
        World.DestroyImmediate(Root);
        Lua.Dispose();
        AppConst.RestoreDefaults();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
