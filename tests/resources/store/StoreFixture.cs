using Engine;
using Microsoft.Data.Sqlite;
using Quillbase;

namespace Resources.Tests.Store;

/// <summary>
/// A store on a real SQLite file in a fresh folder, in a world on a manual clock. <see cref="Frame"/> lets the
/// worker finish what it was given before the next frame, so frame counts and answer times are exact.
/// </summary>
internal sealed class StoreFixture : IDisposable
{
    public readonly string Dir;
    public readonly ManualClock Clock = new(1.0 / 30.0);
    public readonly World World;
    public readonly GameObject Root;
    public readonly DBManager Db;

    public StoreFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        World = new World(Clock);
        World.Console.EchoToStandardError = false;
        AppFacade.Begin(World);
        AppConst.RestoreDefaults();
        Root = new GameObject(World, "GameManager");
        Db = Root.AddComponent<DBManager>();
        Db.PersistentDataPath = Dir;
        AppFacade.Instance.AddManager(ManagerName.DB, Db);
    }

    public string DbPath => Path.Combine(Dir, DBManager.DBFileName);

    /// <summary>Makes the live database with the store's table and the given rows.</summary>
    public void CreateDatabase(params (string Key, byte[] Value)[] rows) => CreateDatabase(DbPath, rows);

    public static void CreateDatabase(string path, params (string Key, byte[] Value)[] rows)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var c = Open(path);
        Exec(c, "CREATE TABLE AssertData (ABName TEXT, ABData BLOB);");
        foreach (var (key, value) in rows)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO AssertData (ABName, ABData) VALUES ($k, $v);";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        }
    }

    public static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>The rows of the file as they are now, read beside the store.</summary>
    public Dictionary<string, byte[]> Rows()
    {
        using var c = Open(DbPath);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT ABName, ABData FROM AssertData;";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, byte[]>();
        while (r.Read()) rows.Add(r.GetString(0), (byte[])r.GetValue(1));
        return rows;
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
    public int Until(Func<bool> done, int limit = 300)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done()) return i;
            Frame();
        }
        Assert.Fail($"not done after {limit} frames");
        return limit;
    }

    /// <summary>Opens the live database and runs frames until the open is answered.</summary>
    public void OpenDb()
    {
        DBCtrData? answer = null;
        Db.SetDBCtr(DBCtrlType.Type_Open, DbPath, null, d => answer = d, null, false);
        Until(() => answer is not null);
        Assert.True(answer!.bSucces);
    }

    /// <summary>Lines of the world console that contain <paramref name="fragment"/>.</summary>
    public int LogCount(string fragment) => World.Console.Recent().Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        World.DestroyImmediate(Root);
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
